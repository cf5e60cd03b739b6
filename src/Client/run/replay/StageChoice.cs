namespace QZ.Client.run.replay;

/// The picks of a stage as the replay stores them (1-based options of the open choice).
public static class StageChoice
{
    public const byte FirstCard = 1;
    public const byte FirstReward = 4;
    public const byte CloseRewards = 7;
    public const byte FirstTreasure = 8;
    public const byte CloseTreasures = 11;

    /// The debug keys' forced win and loss, kept so their replay ends alike (and is seen for what it is).
    public const byte ForceWin = 0xF0;
    public const byte ForceLoss = 0xF1;

    public static bool IsForcedEnd(byte choice) => choice is ForceWin or ForceLoss;

    /// Records a forced end and ends the stage with it.
    public static void ForceEnd(ReplayRecorder? recorder, byte choice)
    {
        recorder?.Choice(choice);
        QZ.Client.stage.QZAGuanKaManager.Instance.SetOnGameOver(choice == ForceWin);
    }
}
