namespace QZ.Balance;

/// The numbers the table designers aim for with the autoplay bot (content/README.md says the
/// same in words). The report marks every stage, difficulty and hero outside them.
public static class BalanceTargets
{
    /// Win rate at difficulty 1, in percent.
    public const double EasyWinMin = 70, EasyWinMax = 95;

    /// Win rate at a stage's hardest difficulty, in percent.
    public const double HardestWinMax = 25;

    /// Points a win rate may rise from one difficulty to the next before it counts as out of
    /// order (20 seeds give steps of 5 points).
    public const double StepTolerance = 10;

    /// Seconds a boss may take to fall, on top of each phase's 180-second countdown.
    public const double PhaseSeconds = 180, BossSecondsMax = 60;

    /// Points the two starting heroes' win rates may differ at one stage and difficulty.
    public const double HeroSpread = 20;

    /// Longest win that is still on target for a stage of the given phase count.
    public static double WinSecondsMax(int phases) => phases * (PhaseSeconds + BossSecondsMax);
}
