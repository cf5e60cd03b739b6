using QZ.Engine.Input;
using QZ.Engine.Rendering;

namespace QZ.Engine.Platform;

/// Runs a world without a window at a fixed frame time, as fast as the machine allows.
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(World world, double frameSeconds = World.DefaultFrameSeconds, IRenderer? renderer = null, IInputSource? input = null)
        : base(world, renderer ?? new HeadlessRenderer(), input)
    {
        if (frameSeconds <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        }

        FrameSeconds = frameSeconds;
    }

    public double FrameSeconds { get; }

    /// Runs n frames, stopping early when the world asks to quit.
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !World.App.QuitRequested; i++)
        {
            RunFrame(FrameSeconds);
        }
    }

    /// Runs whole frames for the given seconds of unscaled time (a remainder shorter than a frame
    /// becomes one short last frame), stopping early when the world asks to quit.
    public void RunFor(double seconds)
    {
        long frames = (long)Math.Floor(seconds / FrameSeconds + Time.WorldTime.Epsilon);
        for (long i = 0; i < frames && !World.App.QuitRequested; i++)
        {
            RunFrame(FrameSeconds);
        }

        double rest = seconds - frames * FrameSeconds;
        if (rest > Time.WorldTime.Epsilon && !World.App.QuitRequested)
        {
            RunFrame(rest);
        }
    }
}
