namespace QZ.Engine.Time;

/// Virtual time of one world. Game time advances by the scaled frame delta; unscaled time by the
/// raw frame delta; fixed ticks run every <see cref="FixedDelta"/> seconds of game time.
public sealed class WorldTime
{
    /// Tolerance for comparing accumulated times, so sums of 1/60 or 0.02 land on whole seconds.
    public const double Epsilon = 1e-7;

    private readonly IClock clock;
    private readonly double clockStart;
    private float timeScale = 1f;

    internal WorldTime(IClock clock)
    {
        this.clock = clock;
        clockStart = clock.Seconds;
    }

    /// Scaled seconds of the current frame (0 while the time scale is 0). Inside a fixed tick it is
    /// the fixed delta, so movement code reads the same name in either tick.
    public float Delta => InFixedTick ? FixedDelta : frameDelta;

    /// Scaled seconds of the current frame, also inside fixed ticks.
    public float FrameDelta => frameDelta;

    /// Raw seconds of the current frame, independent of the time scale (UI, unscaled waits).
    public float UnscaledDelta { get; private set; }

    /// Seconds of game time between fixed ticks.
    public float FixedDelta { get; set; } = 0.02f;

    /// Most fixed ticks a single frame may run; a longer backlog is dropped so a stall does not
    /// snowball into ever longer frames.
    public int MaxFixedTicksPerFrame { get; set; } = 8;

    /// Multiplier of game time; 0 pauses gameplay (fixed ticks, scaled waits) but not frame ticks.
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// Scaled game time since the world started, in seconds.
    public double Now { get; private set; }

    /// Unscaled time since the world started, in seconds.
    public double UnscaledNow { get; private set; }

    /// Game time of the last fixed tick.
    public double FixedNow { get; private set; }

    /// While set, the window steps this world in whole frames of <see cref="World.DefaultFrameSeconds"/>
    /// instead of the measured frame time, so a stage that must replay bit for bit meets its fixed
    /// ticks, timers and frames in the same order whatever the display does.
    public bool WholeFrames { get; set; }

    /// Wall-clock seconds since the world was created, from the injected clock.
    public double RealTime => clock.Seconds - clockStart;

    /// The injected clock, for code that needs the date.
    public IClock Clock => clock;

    /// Number of frames stepped so far; the frame in progress counts.
    public long FrameCount { get; private set; }

    /// Number of fixed ticks run so far.
    public long FixedTickCount { get; private set; }

    /// True while fixed ticks are running.
    public bool InFixedTick { get; internal set; }

    /// How far game time has run past the last fixed tick, as a fraction of the fixed delta (0 to
    /// below 1): drawing places moving objects this far between their last two fixed-tick positions.
    public float InterpolationFraction => FixedDelta > 0 ? (float)Math.Clamp(fixedAccumulator / FixedDelta, 0, 1) : 0f;

    private double fixedAccumulator;
    private float frameDelta;
    private WorldClock? pending;

    /// The clocks as they stand now; with <see cref="RestoreAtNextFrame"/> another world starts a
    /// frame exactly here.
    public WorldClock Capture() => new(FrameCount, FixedTickCount, Now, UnscaledNow, FixedNow, fixedAccumulator, frameDelta, UnscaledDelta, timeScale);

    /// The next frame begins with exactly these clocks instead of advancing the current ones: a
    /// replay starts its stage on the very clocks its recording started on.
    public void RestoreAtNextFrame(WorldClock state) => pending = state;

    internal void BeginFrame(double frameSeconds)
    {
        if (pending is { } state)
        {
            pending = null;
            FrameCount = state.FrameCount;
            FixedTickCount = state.FixedTickCount;
            Now = state.Now;
            UnscaledNow = state.UnscaledNow;
            FixedNow = state.FixedNow;
            fixedAccumulator = state.Accumulator;
            frameDelta = state.FrameDelta;
            UnscaledDelta = state.UnscaledDelta;
            TimeScale = state.TimeScale;
            return;
        }

        if (!(frameSeconds >= 0) || double.IsInfinity(frameSeconds))
        {
            frameSeconds = 0;
        }

        double scaled = frameSeconds * timeScale;
        FrameCount++;
        UnscaledDelta = (float)frameSeconds;
        frameDelta = (float)scaled;
        UnscaledNow += frameSeconds;
        Now += scaled;
        fixedAccumulator += scaled;
    }

    /// Counts the fixed ticks due this frame and consumes their time.
    internal int TakeFixedTicks()
    {
        double step = FixedDelta;
        // Paused: ticks held back by a pause made inside a tick wait for the game to run again.
        if (step <= 0 || timeScale == 0)
        {
            return 0;
        }

        int ticks = 0;
        while (fixedAccumulator + Epsilon >= step)
        {
            if (ticks == MaxFixedTicksPerFrame)
            {
                fixedAccumulator = 0;
                break;
            }
            fixedAccumulator -= step;
            ticks++;
        }
        if (fixedAccumulator < 0)
        {
            fixedAccumulator = 0;
        }

        return ticks;
    }

    /// Gives back fixed ticks taken for this frame but not run (the game paused inside one).
    internal void ReturnFixedTicks(int ticks)
    {
        for (int i = 0; i < ticks; i++)
        {
            fixedAccumulator += FixedDelta;
        }
    }

    internal void CountFixedTick()
    {
        FixedTickCount++;
        FixedNow += FixedDelta;
    }
}

/// A world's clocks at the start of a frame, after its time was advanced.
public readonly record struct WorldClock(long FrameCount, long FixedTickCount, double Now, double UnscaledNow, double FixedNow,
    double Accumulator, float FrameDelta, float UnscaledDelta, float TimeScale);
