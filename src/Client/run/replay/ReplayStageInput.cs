namespace QZ.Client.run.replay;

/// A replay's input, handed over where the recorded run took it.
public sealed class ReplayStageInput(ReplayFile file) : IStageInput
{
    private int axisCursor;
    private int choiceCursor;
    private ReplayInput? peeked;
    private int peekedAfter;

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
        // The next pick is looked up once, not on every tick that asks until it is due.
        if (peeked == null)
        {
            int at = choiceCursor;
            if (!file.NextChoice(ref at, out ReplayInput found))
            {
                return false;
            }

            peeked = found;
            peekedAfter = at;
        }

        ReplayInput next = peeked.Value;
        if (next.Tick < tick)
        {
            Divergence ??= $"the pick {next.Choice} before tick {next.Tick} found no open choice";
            Consume();
            return false;
        }

        // Picks come only while the stage stands still; forced ends whenever their tick is due.
        if (next.Tick > tick || (!stopped && !StageChoice.IsForcedEnd(next.Choice)))
        {
            return false;
        }

        Consume();
        choice = next.Choice;
        return true;
    }

    private void Consume()
    {
        choiceCursor = peekedAfter;
        peeked = null;
    }
}
