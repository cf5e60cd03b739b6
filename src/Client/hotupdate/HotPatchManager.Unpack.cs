using System.Collections;
using QZ.Client.resources;
using QZ.Engine.Tasks;
using QZ.Engine.Web;

namespace QZ.Client.hotupdate;

public partial class HotPatchManager
{
    public const string ABMD5ResourceName = "ABMD5";

    /// Reads the packaged MD5 list of an enciphered build into <see cref="mPackedMd5"/>.
    public void ReadLocalMD5()
    {
        mPackedMd5.Clear();
        byte[]? bytes = PackagedVersion.ResourceReader(ABMD5ResourceName);
        if (bytes == null)
        {
            HotLog.Error("读取ABMD5失败,请检查源文件", mMono);
            return;
        }
        ABMD5 list;
        try
        {
            list = CatalogueSerializer.ReadMd5(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            HotLog.Error("abmd5 初始化失败", mMono);
            return;
        }
        foreach (var entry in list.ABMD5List)
        {
            // The names become files under "/Origin": a name that is a path is never copied.
            if (!PatchCheck.IsPlainFileName(entry.Name))
            {
                HotLog.Error("ABMD5 中的资源名不是普通文件名:" + entry.Name, mMono);
                continue;
            }
            if (!mPackedMd5.TryAdd(entry.Name, entry))
            {
                HotLog.Error("重复的资源名:" + entry.Name, mMono);
            }
        }
    }

    /// Lists the packaged files missing or different under "/Origin"; true when there are any.
    /// Hashes on the calling thread; the update screen uses <see cref="ComputeUnPackFileTask"/>.
    public bool ComputeUnPackFile()
    {
        var present = PrepareUnPackList();
        var digests = present.ToDictionary(f => f, f => MD5Manager.Instance.BuildFileMd5(f));
        return FinishUnPackList(digests);
    }

    /// <see cref="ComputeUnPackFile"/> as a resumable task: the files already copied out are
    /// hashed on the pool, and `done` gets the result on the main thread.
    public IEnumerator ComputeUnPackFileTask(Action<bool> done)
    {
        var present = PrepareUnPackList();
        var digests = new Dictionary<string, string>();
        yield return DigestsOnPool(present, digests);
        done(FinishUnPackList(digests));
    }

    // The files of the packaged list already under "/Origin", which need a digest.
    private List<string> PrepareUnPackList()
    {
        mInPackPath = PathManager.mInPackagePerPath;
        Directory.CreateDirectory(mInPackPath);
        return mPackedMd5.Keys.Select(name => mInPackPath + "/" + name).Where(File.Exists).ToList();
    }

    // A new copy-out starts from nothing; its progress is raised once the total is known.
    private bool FinishUnPackList(Dictionary<string, string> digests)
    {
        mUnPackageList.Clear();
        foreach (var (name, entry) in mPackedMd5)
        {
            if (digests.TryGetValue(mInPackPath + "/" + name, out var md5))
            {
                if (string.Equals(md5, entry.Md5, StringComparison.OrdinalIgnoreCase))
                {
                    continue;
                }

                HotLog.Info("异常解压:" + name, mMono);
            }
            mUnPackageList.Add(name);
        }
        UnPackSumSize = mUnPackageList.Sum(name => mPackedMd5[name].Size);
        AlreadyUnPackSize = 0;
        if (mUnPackageList.Count > 0)
        {
            UnpackHandler?.Invoke(GetUnPackProgress());
        }

        return mUnPackageList.Count > 0;
    }

    /// Copies the listed packaged files out into "/Origin", then calls `callback`.
    public void StarUnpackFile(Action? callback)
    {
        isUnPack = true;
        mStarDownLoad = true;
        Mono.StartTask(UnPackToPersistentPath(callback));
    }

    public float GetUnPackProgress() => UnPackSumSize > 0 ? AlreadyUnPackSize / UnPackSumSize : 0f;

    private IEnumerator UnPackToPersistentPath(Action? callback)
    {
        foreach (string name in mUnPackageList)
        {
            yield return UnPackPerData(name);
        }

        callback?.Invoke();
        mStarDownLoad = false;
    }

    private IEnumerator UnPackPerData(string name)
    {
        string source = new Uri(Path.GetFullPath(PathManager.abStreamingAssetPath + "/" + name)).AbsoluteUri;
        using var request = new WebRequest(source) { Timeout = DownLoadAssetBundle.TimeoutSeconds, SaveToFile = mInPackPath + "/" + name };
        request.Send();
        yield return Wait.Until(() => request.IsDone);
        if (request.IsError)
        {
            HotLog.Error("UnPack error" + request.Error, mMono);
        }

        if (mPackedMd5.TryGetValue(name, out var entry))
        {
            AlreadyUnPackSize += entry.Size;
        }

        UnpackHandler?.Invoke(GetUnPackProgress());
    }
}
