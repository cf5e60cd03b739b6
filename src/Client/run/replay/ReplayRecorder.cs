namespace QZ.Client.run.replay;

/// Collects the player's input once per fixed tick and keeps only the ticks where it changed.
public sealed class ReplayRecorder
{
    private readonly List<ReplayInput> inputs = [];
    private ReplayInput last = new(0, 0, 0, 0);
    private int tick;

    public int Ticks => tick;

    /// Quantises an axis component in [-1, 1] the way the file stores it.
    public static sbyte Quantise(float axis) =>
        float.IsFinite(axis) ? (sbyte)MathF.Round(Math.Clamp(axis, -1f, 1f) * 127f) : (sbyte)0;

    /// Records the input of the tick that is about to be simulated.
    public void Tick(float axisX, float axisY, byte choice = 0) =>
        Tick(new ReplayInput(tick, Quantise(axisX), Quantise(axisY), choice));

    /// Records an input already quantised; its tick is the recorder's own count.
    public void Tick(ReplayInput input)
    {
        input = input with { Tick = tick };
        if (input.Choice != 0 || input.AxisX != last.AxisX || input.AxisY != last.AxisY || (tick == 0 && inputs.Count == 0))
        {
            inputs.Add(input);
            last = input;
        }
        tick++;
    }

    public ReplayFile Finish(int stageId, int nanDu, int heroId, int seed, byte[] tableDigest, int tickRate, int startFrame = 0) => new()
    {
        StartFrame = startFrame,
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
