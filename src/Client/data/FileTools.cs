using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using QZ.Engine;
using QZ.Engine.Platform;

namespace QZ.Client.data;

/// File and folder helpers of the settings files and the patch unpacking.
public static class FileTools
{
    private static string? packagePath;
    private static string? persistentPath;

    /// Folder of the files shipped with the application: the current world's streaming
    /// folder unless set (null puts the default back).
    [AllowNull]
    public static string PackagePath
    {
        get => packagePath ?? World.Current?.App.Folders.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => packagePath = value;
    }

    /// The writable data folder of the user: the current world's persistent folder unless set.
    [AllowNull]
    public static string PersistentPath
    {
        get => persistentPath ?? World.Current?.App.Folders.PersistentDataPath ?? AppFolders.Create().PersistentDataPath;
        set => persistentPath = value;
    }

    /// Resumable task: copies "ConfigData/" + `fileStremingName` from the package to
    /// "ConfigData/" + `filePerName` in the writable data folder, then calls `OnFinish`.
    /// A packaged file that cannot be read ends the task without the callback.
    public static IEnumerator ConfigJsonData(string fileStremingName, string filePerName, Action? OnFinish)
    {
        string source = Path.Combine(PackagePath, "ConfigData", fileStremingName);
        // The package read stands in for a web request; the task waits one tick for it, as for a request.
        yield return null;
        string text;
        try
        {
            text = File.ReadAllText(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }
        string folder = PersistentPath + "/ConfigData";
        Directory.CreateDirectory(folder);
        string target = folder + "/" + filePerName;
        DataLog.Info("开始写入新内容..." + target);
        // Closed before the callback so that it reads the whole new file.
        CreateFile(target, Encoding.UTF8.GetBytes(text));
        OnFinish?.Invoke();
    }

    /// Replaces the file at `filePath` with `bytes`.
    public static void CreateFile(string filePath, byte[] bytes)
    {
        // Written beside the target and moved over it, so a crash or a full disk never leaves
        // the old file deleted and the new one half written.
        string temp = filePath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, filePath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// True when the file exists (and with both flags it is then recreated empty); false when
    /// it did not (and with `isCreateFile` it is then created).
    public static bool ExistsOrCreate(string filePath, bool isCreateFile, bool isDelect)
    {
        if (File.Exists(filePath))
        {
            if (isCreateFile && isDelect)
            {
                File.Delete(filePath);
                File.Create(filePath).Dispose();
            }
            return true;
        }
        if (isCreateFile)
        {
            File.Create(filePath).Dispose();
        }
        return false;
    }

    /// Copies the folder `oldPath` with everything in it into `newPath` (as a sub-folder of
    /// the same name), overwriting files.
    public static void CopyFileToNewPath(string oldPath, string newPath)
    {
        if (!PrepareCopy(oldPath, newPath))
        {
            return;
        }
        string target = Path.Combine(newPath, Path.GetFileName(Path.TrimEndingDirectorySeparator(oldPath))) + Path.DirectorySeparatorChar;
        if (!Directory.Exists(target))
        {
            Directory.CreateDirectory(target);
            DataLog.Info("创建了新的文件夹" + target);
        }
        foreach (string entry in Directory.GetFileSystemEntries(oldPath))
        {
            if (Directory.Exists(entry))
            {
                CopyFileToNewPath(entry, target);
            }
            else
            {
                File.Copy(entry, target + Path.GetFileName(entry), overwrite: true);
            }
        }
    }

    /// Copies only the plain files directly inside `oldPath` to `newPath`, overwriting.
    public static void CopyOnlyFileToNewPath(string oldPath, string newPath)
    {
        if (!PrepareCopy(oldPath, newPath))
        {
            return;
        }
        foreach (string file in Directory.GetFiles(oldPath))
        {
            File.Copy(file, newPath + "/" + Path.GetFileName(file), overwrite: true);
        }
    }

    /// Empties the folder; the folder itself stays.
    public static void DelectFileDir(string dirFilePath)
    {
        if (!Directory.Exists(dirFilePath))
        {
            DataLog.Error("传入了一个空文件夹路径:" + dirFilePath);
            return;
        }
        foreach (string folder in Directory.GetDirectories(dirFilePath))
        {
            Directory.Delete(folder, recursive: true);
        }
        foreach (string file in Directory.GetFiles(dirFilePath))
        {
            File.Delete(file);
        }
    }

    private static bool PrepareCopy(string oldPath, string newPath)
    {
        if (!Directory.Exists(oldPath))
        {
            DataLog.Error("oldpath is null");
            return false;
        }
        if (!Directory.Exists(newPath))
        {
            Directory.CreateDirectory(newPath);
            DataLog.Info("没找到新路径文件夹,已经为你创建了新的路径文件夹:" + newPath);
        }
        return true;
    }
}
