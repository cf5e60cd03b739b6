using System.Collections;
using QZ.Client.data;
using QZ.Client.startup;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.hotupdate;

/// The first-install check: whether this is the first start of this package and version, in
/// which case the local configuration is reset from the package's defaults.
public class HotNewInstallManager : Singleton<HotNewInstallManager>
{
    public const string FileName = "HotNewInstallSaveData.xml";
    public const string UserSettingFileName = "UserSettingData.xml";
    public const string ConfigDataFolder = "ConfigData";

    /// 1: the state matches this version and package; 2: no state file; 3: another's state.
    public const int CountSame = 1;
    public const int CountNoFile = 2;
    public const int CountOther = 3;

    public string mCurrentVersion = "";
    public string mCurrentPackageName = "";
    public string pathXML = "";
    public string pathPerDir = "";
    public Component? mMono;

    /// The install count of the last check, for the start-up component's switch; 0 before one.
    public int newInstallCount;

    /// The check; `action` runs when the game may be entered (at once for count 1, after the
    /// packaged default is copied for counts 2 and 3).
    public void Init(Component component, Action? action)
    {
        mMono = component;
        SetPaths(component);
        HotLog.Info("开始执行检查版本文件,删除或者重新写入新的配置表", mMono);
        int count = CountNoFile;
        if (File.Exists(pathXML))
        {
            CheckLocalVersion();
            var data = GetData();
            if (data == null)
            {
                return;
            }

            if (data.Data.VersionInstall == mCurrentVersion && data.Data.PackName == mCurrentPackageName)
            {
                newInstallCount = CountSame;
                action?.Invoke();
                return;
            }
            count = CountOther;
        }
        newInstallCount = count;
        component.StartTask(CopyPackagedDefault(FileName, action));
        component.StartTask(CopyPackagedDefault(UserSettingFileName, null));
    }

    /// Writes the state of this version one second later (counts 2 and 3).
    public void ConfigNew()
    {
        if (mMono == null)
        {
            return;
        }

        mMono.StartTask(WriteNewState());
    }

    /// The saved state; null (the error logged) when the file cannot be read.
    public HotNewInstallSaveData? GetData()
    {
        try
        {
            return XMLTools.XmlDeSer<HotNewInstallSaveData>(pathXML);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            HotLog.Error(e.Message, mMono);
            return null;
        }
    }

    /// Replaces the state file; a file not yet there is left for the next start.
    public void SaveData(HotNewInstallSaveData data)
    {
        if (!File.Exists(pathXML))
        {
            HotLog.Info("还未生成该配置文件下次重启后检查是否有该文件:" + pathXML, mMono);
            return;
        }
        XMLTools.XmlSer(data, pathXML);
    }

    public void CheckLocalVersion()
    {
        if (PackagedVersion.Read() is { } read)
        {
            mCurrentVersion = read.Version;
            mCurrentPackageName = read.PackageName;
        }
    }

    /// Empties the persistent "ConfigData" folder.
    public void ClearDir() => DeleteFell(pathPerDir);

    /// Deletes every file and subfolder of the folder; the folder stays.
    public void DeleteFell(string path)
    {
        if (!Directory.Exists(path))
        {
            return;
        }

        foreach (string folder in Directory.GetDirectories(path))
        {
            Directory.Delete(folder, recursive: true);
        }

        foreach (string file in Directory.GetFiles(path))
        {
            File.Delete(file);
        }
    }

    private void SetPaths(Component component)
    {
        var folders = (component.World ?? QZ.Engine.World.Current)?.App.Folders
            ?? throw new InvalidOperationException("no world: the persistent folder is unknown");
        pathPerDir = folders.PersistentDataPath + "/" + ConfigDataFolder;
        pathXML = pathPerDir + "/" + FileName;
    }

    private IEnumerator WriteNewState()
    {
        yield return Wait.Seconds(1);
        CheckLocalVersion();
        SaveData(new HotNewInstallSaveData
        {
            Data = new HotNewInstallVersionData { VersionInstall = mCurrentVersion, PackName = mCurrentPackageName, IsNewInstalled = true },
        });
    }

    // The packaged default copy: "ConfigData/<name>" of the package over the persistent file.
    // A missing package file copies nothing and never calls the completion.
    private IEnumerator CopyPackagedDefault(string name, Action? onFinish)
    {
        var folders = mMono?.World?.App.Folders;
        if (folders == null)
        {
            yield break;
        }

        string source = Path.Combine(folders.StreamingAssetsPath, ConfigDataFolder, name);
        // The package read stands in for a web request; the task waits one frame for it.
        yield return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            HotLog.Error(e.Message, mMono);
            yield break;
        }
        Directory.CreateDirectory(pathPerDir);
        string target = pathPerDir + "/" + name;
        HotLog.Info("开始写入新内容..." + target, mMono);
        FileTools.CreateFile(target, bytes);
        onFinish?.Invoke();
    }
}
