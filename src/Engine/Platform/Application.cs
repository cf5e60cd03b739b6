namespace QZ.Engine.Platform;

/// The application around a world: folders, clipboard, network reachability and the quit request.
public sealed class Application
{
    internal Application(AppFolders folders, IClipboard clipboard, IReachability reachability)
    {
        Folders = folders;
        Clipboard = clipboard;
        Reachability = reachability;
    }

    public AppFolders Folders { get; set; }

    /// The clipboard; a host replaces it with the system one.
    public IClipboard Clipboard { get; set; }

    public IReachability Reachability { get; set; }

    /// Reachability right now.
    public NetworkReachability InternetReachability => Reachability.Current;

    /// Platform name written in version files ("StandaloneLinux64", "StandaloneOSX", "StandaloneWindows64").
    public string PlatformName { get; set; } = DefaultPlatformName();

    /// True once <see cref="Quit"/> was called; the host ends its loop after the current frame.
    public bool QuitRequested { get; private set; }

    /// Raised once when quit is requested.
    public event Action? Quitting;

    public void Quit()
    {
        if (QuitRequested)
        {
            return;
        }

        QuitRequested = true;
        Quitting?.Invoke();
    }

    private static string DefaultPlatformName()
    {
        if (OperatingSystem.IsWindows())
        {
            return "StandaloneWindows64";
        }

        if (OperatingSystem.IsMacOS())
        {
            return "StandaloneOSX";
        }

        return "StandaloneLinux64";
    }
}
