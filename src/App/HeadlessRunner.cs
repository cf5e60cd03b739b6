using System.Diagnostics;
using QZ.App.Settings;
using QZ.Engine;
using QZ.Engine.Platform;

namespace QZ.App;

/// Runs the world without a window, one 1/60 s step per frame: at real-time pace, or with
/// `--fast` as fast as the machine allows. Stops at the frame or time limit, or on quit.
public static class HeadlessRunner
{
    public static void Run(World world, AppSettings settings, PerfLog? perfLog = null)
    {
        var host = new HeadlessHost(world);
        if (perfLog != null)
        {
            host.MeasureFrames = true;
            host.FrameMeasured += perfLog.Write;
        }
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!world.App.QuitRequested)
        {
            host.RunFrame(host.FrameSeconds);
            frames++;
            if (settings.Frames is int n && frames >= n)
            {
                break;
            }

            if (settings.Seconds is double s && world.Time.UnscaledNow + Engine.Time.WorldTime.Epsilon >= s)
            {
                break;
            }

            if (!settings.Fast)
            {
                WaitUntil(clock, frames * host.FrameSeconds);
            }
        }
    }

    private static void WaitUntil(Stopwatch clock, double seconds)
    {
        var wait = TimeSpan.FromSeconds(seconds) - clock.Elapsed;
        if (wait > TimeSpan.Zero)
        {
            Thread.Sleep(wait);
        }
    }
}
