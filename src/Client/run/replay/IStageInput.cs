namespace QZ.Client.run.replay;

/// Where a stage's input comes from: the player, the bot or a replay.
public interface IStageInput
{
    /// The stick for fixed tick `tick`, in steps of 1/127.
    (sbyte X, sbyte Y) Axis(int tick);

    /// The next pick made before fixed tick `tick`: with `stopped`, one for the choice the stage
    /// stands still for or a forced end; without, only a forced end at the start of the tick.
    /// False when none waits.
    bool TakeChoice(int tick, bool stopped, out byte choice);
}
