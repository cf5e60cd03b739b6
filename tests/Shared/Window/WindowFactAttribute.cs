namespace QZ.Tests.Shared.Window;

/// A test that needs a window inside the test process; skipped when no display is set
/// (the test script runs everything under a virtual display).
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display; run ./test.sh";
        }
    }
}

/// The table form of <see cref="WindowFactAttribute"/>.
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display; run ./test.sh";
        }
    }
}

/// A window test that drives the display with a command-line tool; skipped when the tool is
/// not installed.
public sealed class WindowToolFactAttribute : FactAttribute
{
    public WindowToolFactAttribute(string tool)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "needs a display; run ./test.sh";
        }
        else if (!OnPath(tool))
        {
            Skip = $"needs {tool}";
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
