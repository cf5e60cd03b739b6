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

    /// Null when a window can be opened; otherwise why not. On success `held` is the checking
    /// connection, to be closed with <see cref="Release"/> only once the window is open: an X
    /// server started without -noreset (Xvfb's default) resets when its last client leaves and
    /// refuses connections while it does, so closing it first would let GLFW's own connection
    /// fail, and Raylib with it.
    public static string? Problem(out nint held)
    {
        held = 0;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "DISPLAY is not set";
        }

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
        {
            return $"the X display '{name}' cannot be opened";
        }

        string? problem = GlxProblem(display, name);
        if (problem != null)
        {
            XCloseDisplay(display);
        }
        else
        {
            held = display;
        }

        return problem;
    }

    /// Closes the connection <see cref="Problem"/> held open.
    public static void Release(nint held)
    {
        if (held != 0)
        {
            XCloseDisplay(held);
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
