using QZ.Server.Tables;

namespace QZ.Server.Game;

/// The numbers that decide result codes. docs/protocol.md lists the same rules for the
/// module's authors; keep the two in step.
public static class GameRules
{
    public const int LingShi = 1004;
    public const int ZhuJiDan = 1002;
    public const int YuanYinDan = 1003;
    public const int YingXiongLing = 1005;

    /// A breakthrough beyond this level is refused as already perfect.
    public const int MaxHeroLevel = 100;
    public const int MaxAttrLevel = 6;
    public const int FirstAttrId = 1001;
    public const int LastAttrId = 1015;

    /// Largest count the two-part number "A,B" can carry with A a 32-bit int.
    public const long MaxCount = (long)int.MaxValue * 100_000_000L + 99_999_999L;

    public const int MaxExchangeCount = 999;
    public const int PhaseSeconds = 180;
    /// Fastest mining blow: with high mining speed a blow still takes 0.3 s.
    public const double FastestBlowSeconds = 0.3;
    public const int BlowsPerDeposit = 6;
    public const int BossGoldPickupValue = 150;
    /// Network and timer slack allowed on the server-measured stage time.
    public const double SettlementSlackSeconds = 2;
    public const int DoubledRewardFactor = 10;

    private static readonly int[] BossGoldPickups = [2, 4, 7, 9];

    /// Spirit stones (1004) one unit of an exchange good costs, by the good's quality.
    public static long ExchangeUnitCost(int quality) => quality switch
    {
        1 => 50,
        2 => 100,
        3 => 300,
        4 => 800,
        _ => 1000,
    };

    /// The props a breakthrough from `level` costs, in the order 1004, 1002, 1003.
    public static IReadOnlyList<(int PropId, long Count)> BreakthroughCost(int level) => level switch
    {
        <= 10 => [(LingShi, 500), (ZhuJiDan, 5)],
        <= 30 => [(LingShi, 1000), (ZhuJiDan, 10)],
        <= 60 => [(LingShi, 1000), (ZhuJiDan, 10), (YuanYinDan, 5)],
        <= 80 => [(LingShi, 1000), (ZhuJiDan, 10), (YuanYinDan, 10)],
        _ => [(LingShi, 1000), (ZhuJiDan, 15), (YuanYinDan, 15)],
    };

    /// Percent chance that a paid breakthrough from `level` fails with backlash.
    public static int BacklashChance(int level) => level switch
    {
        <= 10 => 0,
        <= 30 => 10,
        <= 60 => 20,
        <= 80 => 30,
        _ => 40,
    };

    /// Hero tokens (1005) a hero unlock costs, by the hero's quality.
    public static long HeroUnlockCost(int quality) => quality switch
    {
        <= 2 => 1,
        3 => 2,
        _ => 3,
    };

    /// Gold stones one mining blow gives in a stage at a difficulty.
    public static int MiningReward(int stageId, int difficulty) => (stageId, difficulty) switch
    {
        (7001, 2) => 30,
        (7001, 3) => 40,
        (7002, >= 2 and <= 5) => 5 * difficulty + 20,
        _ => 20,
    };

    /// Bosses that can have died within `seconds` of the start: each phase's boss comes
    /// after a full countdown of `phaseSeconds` (180 in the game; 0 or less lifts the bound,
    /// for development runs that win at once).
    public static int BossesPossible(StageInfo stage, double seconds, int phaseSeconds = PhaseSeconds) =>
        phaseSeconds <= 0 ? stage.Phases : (int)Math.Min(stage.Phases, Math.Floor(Math.Max(0, seconds) / phaseSeconds));

    /// The most gold stones a stage can pay in `seconds`: the boss rewards of every boss that
    /// can have died, plus every blow on the gold deposits of the phases that can have been
    /// reached, no faster than the fastest blow.
    public static long MaxGoldFor(StageInfo stage, int difficulty, double seconds, int phaseSeconds = PhaseSeconds)
    {
        seconds = Math.Max(0, seconds);
        int bosses = BossesPossible(stage, seconds, phaseSeconds);
        int phasesReached = Math.Min(stage.Phases, bosses + 1);
        long boss = 0;
        for (int k = 1; k <= Math.Min(bosses, BossGoldPickups.Length); k++)
        {
            boss += BossGoldPickups[k - 1] * (long)BossGoldPickupValue;
        }
        long depositBlows = 0;
        for (int k = 1; k <= phasesReached; k++)
        {
            depositBlows += stage.GoldDeposits.TryGetValue(k, out int n) ? Math.Max(0, n) * (long)BlowsPerDeposit : 0;
        }
        long timeBlows = (long)Math.Floor(seconds / FastestBlowSeconds) + 1;
        return boss + Math.Min(depositBlows, timeBlows) * MiningReward(stage.Id, difficulty);
    }

    /// The two-part text "A,B" of a count.
    public static string CountText(long count) => $"{count / 100_000_000L},{count % 100_000_000L}";
}
