using System.Runtime.InteropServices;

namespace QZ.Engine.Raylib;

/// Checks that an X server answers before Raylib tries: its X11 build crashes the process
/// instead of failing when the display cannot be opened.
internal static partial class X11Display
{
    private const string Library = "libX11.so.6";

    /// Null when a window can be opened; otherwise why not.
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "DISPLAY is not set";
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0)
                return $"the X display '{name}' cannot be opened";
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(Library)]
    private static partial int XCloseDisplay(nint display);
}
