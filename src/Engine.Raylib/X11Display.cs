using System.Runtime.InteropServices;

namespace QZ.Engine.Raylib;

/// Checks, right before Raylib opens its window, everything its X11 start needs: that the X
/// server answers and offers GLX. Raylib's InitWindow does not stop when GLFW fails to start;
/// it goes on to load GL textures through null function pointers and the process dies with
/// SIGSEGV, so a failure has to be found here, where it can still be reported.
internal static partial class X11Display
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    /// Null when a window can be opened; otherwise why not.
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return "DISPLAY is not set";
        nint display;
        try
        {
            display = XOpenDisplay(null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 client library ({X11}) is not installed";
        }
        if (display == 0)
            return $"the X display '{name}' cannot be opened";
        try
        {
            return GlxProblem(display, name);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static string? GlxProblem(nint display, string name)
    {
        try
        {
            return glXQueryExtension(display, out _, out _) != 0 ? null : $"the X display '{name}' has no GLX (OpenGL) extension";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the OpenGL library ({Gl}) is not installed";
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);
}
