using System.Collections;
using QZ.Client.data;
using QZ.Client.resources;
using QZ.Client.startup;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.Web;

namespace QZ.Client.hotupdate;

/// The hot update: fetches the version file, checks the installed version against the server's
/// newest line, works out which files of the current patch set are missing or different, and
/// downloads and verifies them one at a time. Main thread only; web requests complete in the
/// background and are taken up by resumable tasks on the start-up component.
public partial class HotPatchManager : Singleton<HotPatchManager>
{
    public const int VersionTimeoutSeconds = 30;

    public const long DefaultMaxVersionFileBytes = 1 << 20;

    public string mCurrentVersion = "";
    public string mCurrentPackageName = "";
    public ServerInfo? serverInfo;
    public ServerInfo? localServerinfo;
    public GameVersion? mGameVersion;
    public Patches? mCurrentPatches;
    public Dictionary<string, Patch> mHotfixDic = new();
    public List<Patch> mDownLoadList = new();
    public Dictionary<string, Patch> mDownLoadDic = new();
    public Dictionary<string, string> mDownLoadMd5Dic = new();
    public List<Patch> mAlreadyDownAssetList = new();
    public DownLoadAssetBundle? mCurDownLoad;
    public int LoadFileCount;
    public float LoadSumSize;
    public bool mStarDownLoad;
    public int mTryDownLoadCount;
    public int mMaxDownLoadCount = 5;
    public float speed;
    public float timeVol;
    public string mInPackPath = "";
    public Dictionary<string, ABMD5Base> mPackedMd5 = new();
    public List<string> mUnPackageList = new();
    public float UnPackSumSize;
    public float AlreadyUnPackSize;
    public bool isUnPack;
    public Component? mMono;

    public event Action? ServerInfoError;
    public event Action? BigVersionError;
    public event Action<string>? DownLoadError;
    public event Action? LoadOver;
    public event Action<float, float>? DowningOne;
    public event Action<float>? UnpackHandler;

    /// The platform this client runs as, as version files name it: "StandaloneLinux64",
    /// "StandaloneOSX", "StandaloneWindows64", "Android", "IPhonePlayer", or "WindowsEditor"
    /// (which takes every file). Null uses the world's platform name.
    public string? RuntimePlatform { get; set; }

    /// Largest version file taken, downloaded or local; a longer one counts as unreadable.
    public long MaxVersionFileBytes { get; set; } = DefaultMaxVersionFileBytes;

    /// Whether bundles ship enciphered (and are first copied out of the package).
    public Func<bool> IsEncrypt { get; set; } = () => AESTools.IsEncrypt;

    /// The version file's URL; the bucket address comes from the settings.
    public string ServerInfoUrl => PathManager.xmlVersionServerInfoPath;

    public string ServerInfoPath => PathManager.mServerinfoPerXmlFilePath;

    public string LocalInfoPath => PathManager.mLocalInfoXmlPath;

    public string DownLoadPath => PathManager.downLoadPatchPerPath;

    /// The current patch set; its `Des` is shown while downloading.
    public Patches? CurrentPatches => mCurrentPatches;

    public void Init(Component component)
    {
        mMono = component;
        mInPackPath = PathManager.mInPackagePerPath;
        RemoveStaleTemporaryFiles();
        if (IsEncrypt())
        {
            ReadLocalMD5();
        }
    }

    /// The version check; `hotCallBack` gets true when there is something to download.
    public void CheckVersion(Action<bool>? hotCallBack = null)
    {
        mTryDownLoadCount = 0;
        mHotfixDic.Clear();
        CheckLocalVersion();
        Mono.StartTask(ReadXml(() => OnServerInfo(hotCallBack)));
    }

    private void OnServerInfo(Action<bool>? hotCallBack)
    {
        if (serverInfo == null)
        {
            ServerInfoError?.Invoke();
            return;
        }
        string? official = GetOffcialVersion(mCurrentVersion);
        if (serverInfo.GameVersion.Count > 0 && GetOffcialVersion(serverInfo.GameVersion[^1].Version) != official)
        {
            BigVersionError?.Invoke();
            return;
        }
        mGameVersion = serverInfo.GameVersion.FirstOrDefault(v => official != null && GetOffcialVersion(v.Version) == official);
        GetHotAB();
        bool stale = CheckLocalAndServerPatch();
        Mono.StartTask(ComputeDownLoad(() =>
        {
            if (stale && File.Exists(ServerInfoPath))
            {
                File.Move(ServerInfoPath, LocalInfoPath, overwrite: true);
            }

            LoadFileCount = mDownLoadList.Count;
            LoadSumSize = mDownLoadList.Sum(p => p.Size);
            hotCallBack?.Invoke(LoadFileCount > 0);
        }));
    }

    /// Reads the packaged Version text into the current version and package name.
    public void CheckLocalVersion()
    {
        if (PackagedVersion.Read() is { } read)
        {
            mCurrentVersion = read.Version;
            mCurrentPackageName = read.PackageName;
        }
    }

    /// The first two numbers of a three-part version joined by "."; null (logged) otherwise.
    public static string? GetOffcialVersion(string? version)
    {
        string[] parts = (version ?? "").Split('.');
        if (parts.Length != 3)
        {
            HotLog.Error("传入的版本有误,请检查:" + version);
            return null;
        }
        return parts[0] + "." + parts[1];
    }

    /// The downloaded copy of a bundle of the current patch set, or "" when the name is none
    /// of them or its copy is not on the device (a file for another platform, a failed
    /// download), so the loader falls back to the shipped bundle instead of a missing file.
    public string ComputeABPath(string name)
    {
        if (!mHotfixDic.ContainsKey(name))
        {
            return "";
        }

        string path = DownLoadPath + "/" + name;
        return File.Exists(path) ? path : "";
    }

    private Component Mono => mMono ?? throw new InvalidOperationException("HotPatchManager.Init was not called");

    private IEnumerator ReadXml(Action callBack)
    {
        string url = ServerInfoUrl;
        HotLog.Info("下载地址:" + url, mMono);
        using var request = new WebRequest(url) { Timeout = VersionTimeoutSeconds, MaxBytes = MaxVersionFileBytes };
        request.Send();
        yield return Wait.Until(() => request.IsDone);
        serverInfo = null;
        if (request.IsError || request.Data is not { } body)
        {
            HotLog.Error(request.Error ?? "version file request failed", mMono);
        }
        else if (WriteServerInfo(body))
        {
            serverInfo = ReadVersionFile(ServerInfoPath, MaxVersionFileBytes);
        }
        callBack();
    }

    private bool WriteServerInfo(byte[] body)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(ServerInfoPath)!);
            FileTools.CreateFile(ServerInfoPath, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HotLog.Error(e.Message, mMono);
        }
        if (File.Exists(ServerInfoPath))
        {
            return true;
        }

        HotLog.Error("写入版本Per路径配置失败", mMono);
        return false;
    }

    /// A version file read with the safe XML settings; null when it is not one or is longer
    /// than `maxBytes`.
    public static ServerInfo? ReadVersionFile(string path, long maxBytes = DefaultMaxVersionFileBytes)
    {
        try
        {
            if (new FileInfo(path).Length > maxBytes)
            {
                HotLog.Error($"版本文件超过{maxBytes}字节,不予读取:" + path);
                return null;
            }
            return XMLTools.XmlDeSer<ServerInfo>(path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            HotLog.Error("版本文件读取失败:" + path + " " + e.Message);
            return null;
        }
    }

    private void GetHotAB()
    {
        if (mGameVersion == null)
        {
            HotLog.Info("mGameVersion is null", mMono);
            return;
        }
        if (mGameVersion.Patches.Count == 0)
        {
            HotLog.Info("lastPatchs is null", mMono);
            return;
        }
        foreach (var patch in mGameVersion.Patches[^1].Files)
        {
            if (Refused(patch))
            {
                continue;
            }

            if (!mHotfixDic.TryAdd(patch.Name, patch))
            {
                HotLog.Error("热更了重复的资源,资源命:" + patch.Name, mMono);
            }
        }
    }

    // An entry that names a path, a non-web URL or bad numbers is never fetched nor written.
    private bool Refused(Patch patch)
    {
        string? problem = PatchCheck.Problem(patch);
        if (problem == null)
        {
            return false;
        }

        HotLog.Error("版本文件中的资源条目被拒绝:" + problem, mMono);
        return true;
    }

    private bool CheckLocalAndServerPatch()
    {
        if (!File.Exists(LocalInfoPath))
        {
            return true;
        }

        localServerinfo = ReadVersionFile(LocalInfoPath, MaxVersionFileBytes);
        if (localServerinfo == null)
        {
            return false;
        }

        string? official = GetOffcialVersion(mCurrentVersion);
        var local = localServerinfo.GameVersion.FirstOrDefault(v => official != null && GetOffcialVersion(v.Version) == official);
        return local is { Patches.Count: > 0 } && mGameVersion is { Patches.Count: > 0 }
            && local.Patches[^1].Version != mGameVersion.Patches[^1].Version;
    }

    // The digests of the files already downloaded are computed on the pool (a hitch that
    // grows with installed content on the main thread); the list is made on the main thread.
    private IEnumerator ComputeDownLoad(Action done)
    {
        mDownLoadList.Clear();
        mDownLoadDic.Clear();
        mDownLoadMd5Dic.Clear();
        mCurrentPatches = null;
        if (mGameVersion is not { Patches.Count: > 0 })
        {
            done();
            yield break;
        }
        mCurrentPatches = mGameVersion.Patches[^1];
        if (mCurrentPatches.Files.Count == 0)
        {
            HotLog.Info("mCurrentPatches is null", mMono);
        }

        var taken = new List<Patch>();
        var names = new HashSet<string>();
        foreach (var patch in mCurrentPatches.Files)
        {
            if (TakesPlatform(patch.Platform) && !Refused(patch) && names.Add(patch.Name))
            {
                taken.Add(patch);
            }
        }
        var local = taken.Select(p => DownLoadPath + "/" + p.Name).Where(File.Exists).ToList();
        var digests = new Dictionary<string, string>();
        yield return DigestsOnPool(local, digests);
        foreach (var patch in taken)
        {
            if (digests.TryGetValue(DownLoadPath + "/" + patch.Name, out var md5) && string.Equals(md5, patch.Md5, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            mDownLoadList.Add(patch);
            mDownLoadDic[patch.Name] = patch;
            mDownLoadMd5Dic[patch.Name] = patch.Md5;
        }
        done();
    }

    /// Hashes the files on a pool thread and waits for it frame by frame; `into` gets each
    /// file's digest ("" when it could not be read, logged here on the main thread).
    private IEnumerator DigestsOnPool(IReadOnlyList<string> files, Dictionary<string, string> into)
    {
        if (files.Count == 0)
        {
            yield break;
        }

        var results = new (string Md5, string? Error)[files.Count];
        // Runs on a pool thread; only `results` is shared, and read once the task has ended.
        var work = Task.Run(() =>
        {
            for (int i = 0; i < files.Count; i++)
            {
                results[i] = MD5Manager.Digest(files[i]);
            }
        });
        yield return Wait.Until(() => work.IsCompleted);
        if (work.Exception is { } failure)
        {
            HotLog.Error("MD5 计算失败:" + failure.GetBaseException().Message, mMono);
        }

        for (int i = 0; i < files.Count; i++)
        {
            if (results[i].Error is { } error)
            {
                HotLog.Error(error, mMono);
            }

            into[files[i]] = results[i].Md5 ?? "";
        }
    }

    /// Whether a file whose `Platform` text is given is meant for this client.
    public bool TakesPlatform(string? platform)
    {
        platform ??= "";
        string runtime = RuntimePlatform ?? QZ.Engine.World.Current?.App.PlatformName ?? "";
        return runtime switch
        {
            "WindowsEditor" => true,
            "Android" => platform.Contains("Android", StringComparison.Ordinal),
            "IPhonePlayer" => platform.Contains("IOS", StringComparison.Ordinal),
            "" => false,
            _ => platform.Contains(runtime, StringComparison.Ordinal),
        };
    }
}
