namespace QZ.Client.run.replay;

/// A replay's input, handed over where the recorded run took it.
public sealed class ReplayStageInput(ReplayFile file) : IStageInput
{
    private int axisCursor;
    private int choiceCursor;

    /// Set when a recorded pick was never asked for at its tick: the run went another way.
    public string? Divergence { get; private set; }

    public (sbyte X, sbyte Y) Axis(int tick)
    {
        ReplayInput input = file.InputAt(tick, ref axisCursor);
        return (input.AxisX, input.AxisY);
    }

    public bool TakeChoice(int tick, bool stopped, out byte choice)
    {
        choice = 0;
        int at = choiceCursor;
        if (!file.NextChoice(ref at, out ReplayInput next))
        {
            return false;
        }

        if (next.Tick < tick)
        {
            Divergence ??= $"the pick {next.Choice} before tick {next.Tick} found no open choice";
            choiceCursor = at;
            return false;
        }

        // Picks come only while the stage stands still; forced ends whenever their tick is due.
        if (next.Tick > tick || (!stopped && !StageChoice.IsForcedEnd(next.Choice)))
        {
            return false;
        }

        choiceCursor = at;
        choice = next.Choice;
        return true;
    }
}
