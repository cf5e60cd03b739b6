namespace QZ.App.Tests.Raylib;

/// A test that needs a window inside the test process; skipped when no display is set
/// (the test script runs everything under a virtual display).
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display; run ./test.sh";
    }
}

/// The table form of <see cref="WindowFactAttribute"/>.
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display; run ./test.sh";
    }
}
