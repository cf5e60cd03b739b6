using QZ.Client.stage;

namespace QZ.Client.run.replay;

/// The player's input of a recorded stage: the stick as held, the picks of the run windows and
/// the debug keys' forced ends, each handed over at the point the stage's input asks for it.
public sealed class LiveStageInput : IStageInput
{
    private readonly Queue<byte> picks = new();
    private readonly Queue<byte> forced = new();

    /// The recorded stage being played now, for the debug keys; null outside one.
    public static LiveStageInput? Current { get; set; }

    public QZMyJoystickMono? stick;

    public (sbyte X, sbyte Y) Axis(int tick)
    {
        var axis = stick?.HeldAxis ?? default;
        return (ReplayRecorder.Quantise(axis.X), ReplayRecorder.Quantise(axis.Y));
    }

    // A forced end goes first, also while the stage stands still for a choice.
    public bool TakeChoice(int tick, bool stopped, out byte choice) =>
        forced.TryDequeue(out choice) || (stopped && picks.TryDequeue(out choice));

    /// A pick in the open choice window, taken once the stage stands still.
    public void Pick(byte choice) => picks.Enqueue(choice);

    /// Drops picks made for a window that has closed since.
    public void ClearPicks() => picks.Clear();

    /// A debug key's forced end, taken at the start of the next tick.
    public void Force(bool win) => forced.Enqueue(win ? StageChoice.ForceWin : StageChoice.ForceLoss);
}
