using System.Collections;
using QZ.Engine;
using QZ.Engine.Web;

namespace QZ.Client.hotupdate;

public partial class HotPatchManager
{
    /// Files queued to start back to back ahead of the one the main thread waits for: enough
    /// for a frame's worth of small files on a fast link. 0 starts each file only when the
    /// main thread has taken up the one before, at most one file per frame.
    public int DownLoadChainAhead { get; set; } = 64;

    /// Resumable task: downloads the list (null = the computed download list) one file at a
    /// time, then verifies the digests and retries what failed, up to five more passes.
    public IEnumerator StartDownLoadAB(Action? callBack, List<Patch>? allPatch = null)
    {
        timeVol = 0;
        mAlreadyDownAssetList.Clear();
        mStarDownLoad = true;
        allPatch ??= mDownLoadList;
        Directory.CreateDirectory(DownLoadPath);
        // The digest and the declared size are enforced on the way in: only a verified file
        // is moved over the one already there.
        var downLoads = allPatch.Select(p => new DownLoadAssetBundle(p.Url, DownLoadPath)
        {
            ExpectedMd5 = mDownLoadMd5Dic.GetValueOrDefault(p.Name),
            MaxBytes = DownLoadAssetBundle.MaxBytesFor(p.Size),
        }).ToList();
        int begun = 0;
        for (int i = 0; i < downLoads.Count; i++)
        {
            // Each file starts the moment the one before it ends (still one transfer at a
            // time), so several small files can finish within one frame. Only a window ahead
            // is queued, so a pass whose task is stopped does not go on fetching the rest.
            for (; begun < downLoads.Count && begun <= i + DownLoadChainAhead; begun++)
            {
                downLoads[begun].Begin(begun > 0 ? downLoads[begun - 1] : null);
            }

            var downLoad = downLoads[i];
            mCurDownLoad = downLoad;
            yield return downLoad.DownLoad(null);
            if (mDownLoadDic.TryGetValue(downLoad.mFileName, out var patch) || mHotfixDic.TryGetValue(downLoad.mFileName, out patch))
            {
                mAlreadyDownAssetList.Add(patch);
            }

            downLoad.Destroy();
            mCurDownLoad = null;
            float now = Now();
            // Files that finish within one frame share its time: they keep the last value
            // instead of dropping to 0.
            if (timeVol <= 0)
            {
                speed = 0f;
            }
            else if (now > timeVol)
            {
                speed = GetLoadSize() / 1024f / (now - timeVol);
            }

            DowningOne?.Invoke(GetProgress(), speed);
            timeVol = now;
        }
        VerifyMD5(downLoads, callBack);
    }

    /// Kilobytes done: finished files plus the running file's share.
    public float GetLoadSize()
    {
        float done = mAlreadyDownAssetList.Sum(p => p.Size);
        if (mCurDownLoad is { } running && mDownLoadDic.TryGetValue(running.mFileName, out var patch)
            && !mAlreadyDownAssetList.Contains(patch))
        {
            done += running.GetProgress() * patch.Size;
        }

        return done;
    }

    public float GetProgress() => LoadSumSize > 0 ? GetLoadSize() / LoadSumSize : 0f;

    private void VerifyMD5(List<DownLoadAssetBundle> downLoads, Action? callBack)
    {
        var failed = new List<Patch>();
        foreach (var downLoad in downLoads)
        {
            if (!mDownLoadMd5Dic.TryGetValue(downLoad.mFileName, out string? md5))
            {
                continue;
            }
            // A saved file was hashed on its way in; a failed one leaves whatever was there before.
            string actual = downLoad.SavedMd5 ?? MD5Manager.Instance.BuildFileMd5(downLoad.mSaveFilePath);
            if (!string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
            {
                HotLog.Info("下载的本地文件和服务器的MD5校验出错,文件命:" + downLoad.mFileName, mMono);
                if (mDownLoadDic.TryGetValue(downLoad.mFileName, out var patch))
                {
                    failed.Add(patch);
                }
            }
        }
        if (failed.Count == 0)
        {
            mDownLoadMd5Dic.Clear();
            mStarDownLoad = false;
            callBack?.Invoke();
            LoadOver?.Invoke();
            return;
        }
        if (mTryDownLoadCount < mMaxDownLoadCount)
        {
            mTryDownLoadCount++;
            mDownLoadMd5Dic.Clear();
            foreach (var patch in failed)
            {
                mDownLoadMd5Dic[patch.Name] = patch.Md5;
            }

            Mono.StartTask(StartDownLoadAB(callBack, failed));
            return;
        }
        mStarDownLoad = false;
        string names = string.Concat(failed.Select(p => p.Name + ";"));
        HotLog.Error("重复下载的资源MD5校验失败,资源命名:" + names, mMono);
        DownLoadError?.Invoke(names);
    }

    /// Removes the temporary files of transfers that a previous run did not finish (the
    /// process ended mid-download), in the folders downloads and the copy-out write to.
    public void RemoveStaleTemporaryFiles()
    {
        foreach (string folder in new[] { DownLoadPath, mInPackPath }.Where(f => !string.IsNullOrEmpty(f)).Distinct())
        {
            int removed = WebRequest.DeleteTemporaryFiles(folder);
            if (removed > 0)
            {
                HotLog.Info($"删除了{removed}个未完成下载的临时文件:" + folder, mMono);
            }
        }
    }

    private float Now() => (float)((mMono?.World ?? World.Current)?.Time.RealTime ?? 0);
}
