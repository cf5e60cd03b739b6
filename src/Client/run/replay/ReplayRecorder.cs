using QZ.Engine.Time;

namespace QZ.Client.run.replay;

/// Collects the player's input: the stick once per fixed tick, kept only where it changed, and
/// every pick with the tick it was made before.
public sealed class ReplayRecorder
{
    private readonly List<ReplayInput> inputs = [];
    private ReplayInput last = new(0, 0, 0, 0);
    private int tick;

    public int Ticks => tick;

    /// Quantises an axis component in [-1, 1] the way the file stores it.
    public static sbyte Quantise(float axis) =>
        float.IsFinite(axis) ? (sbyte)MathF.Round(Math.Clamp(axis, -1f, 1f) * 127f) : (sbyte)0;

    /// Records the stick of the tick that is about to be simulated, quantised.
    public void Tick(float axisX, float axisY) => Tick(Quantise(axisX), Quantise(axisY));

    /// Records the stick of the tick that is about to be simulated.
    public void Tick(sbyte axisX, sbyte axisY)
    {
        if (axisX != last.AxisX || axisY != last.AxisY || (tick == 0 && inputs.Count == 0))
        {
            last = new ReplayInput(tick, axisX, axisY, 0);
            inputs.Add(last);
        }
        tick++;
    }

    /// Records a pick made before the next tick; the stick it carries is the one held.
    public void Choice(byte choice)
    {
        if (choice != 0)
        {
            inputs.Add(last with { Tick = tick, Choice = choice });
        }
    }

    public ReplayFile Finish(int stageId, int nanDu, int heroId, int seed, byte[] tableDigest, int tickRate, WorldClock clock) => new()
    {
        StartFrame = (int)Math.Min(int.MaxValue, clock.FrameCount),
        Clock = clock,
        TickRate = tickRate,
        StageId = stageId,
        NanDu = nanDu,
        HeroId = heroId,
        Seed = seed,
        TableDigest = tableDigest,
        TotalTicks = tick,
        Inputs = inputs.ToArray(),
    };
}
