namespace QZ.Engine.Platform;

/// The application's folders: data (the app's output folder), streaming = data/StreamingAssets,
/// built-in resources = data/Resources, and persistent = the user's data folder ("qz" under the
/// XDG data folder on Linux, Application Support on macOS, AppData on Windows), which the
/// "--data-dir DIR" switch replaces so tests and parallel runs never share state.
public sealed class AppFolders
{
    /// Name of the persistent folder under the user's data folder.
    public const string AppName = "qz";

    public AppFolders(string dataPath, string persistentDataPath)
    {
        DataPath = Path.GetFullPath(dataPath);
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
    }

    public string DataPath { get; }

    public string StreamingAssetsPath => Path.Combine(DataPath, "StreamingAssets");

    public string ResourcesPath => Path.Combine(DataPath, "Resources");

    public string PersistentDataPath { get; }

    /// Folders for this process: data is the app's base folder; persistent is the override when
    /// given, else the user's data folder. The persistent folder is created.
    public static AppFolders Create(string? dataDirOverride = null, string? dataPath = null)
    {
        var persistent = string.IsNullOrWhiteSpace(dataDirOverride) ? UserDataFolder() : dataDirOverride;
        var folders = new AppFolders(dataPath ?? AppContext.BaseDirectory, persistent);
        Directory.CreateDirectory(folders.PersistentDataPath);
        return folders;
    }

    /// Folders from command-line arguments: "--data-dir DIR" or "--data-dir=DIR".
    /// <exception cref="ArgumentException">"--data-dir" is given without a folder.</exception>
    public static AppFolders FromArgs(IReadOnlyList<string> args, string? dataPath = null) =>
        Create(DataDirArgument(args), dataPath);

    /// The value of "--data-dir" in the arguments, or null when absent.
    /// <exception cref="ArgumentException">"--data-dir" is given without a folder.</exception>
    public static string? DataDirArgument(IReadOnlyList<string> args)
    {
        const string name = "--data-dir";
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == name)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                {
                    throw new ArgumentException("--data-dir needs a folder");
                }

                return args[i + 1];
            }
            if (arg.StartsWith(name + "=", StringComparison.Ordinal))
            {
                var value = arg[(name.Length + 1)..];
                if (value.Length == 0)
                {
                    throw new ArgumentException("--data-dir needs a folder");
                }

                return value;
            }
        }
        return null;
    }

    /// A fresh folder set under the temp folder, for tests and headless worlds built without folders.
    /// The persistent folder is created lazily by whoever writes to it.
    public static AppFolders ForTests()
    {
        var root = Path.Combine(Path.GetTempPath(), "qz-world-" + Guid.NewGuid().ToString("N"));
        return new AppFolders(AppContext.BaseDirectory, Path.Combine(root, "persistent"));
    }

    /// The user's data folder for the app on this OS.
    public static string UserDataFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppName);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", AppName);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules ignore relative values.
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, AppName);
    }
}
