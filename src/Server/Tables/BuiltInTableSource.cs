/*
 * Supplies fixed tables from constants through the same `GameTables.Create` parser that file-based
 * data goes through, so nothing is read from disk.
 */
namespace QZ.Server.Tables;

/// A small, complete data set for running without the client's tables (tests, tools).
public sealed class BuiltInTableSource : IGameTableSource
{
    /// <summary>
    /// `GameTables.Create` reads "1001/5/1" as prop 1001, type 5, quality 1. It looks up only
    /// records 3001, 3002, 3004 and 3005.
    /// </summary>
    public const string SeedText =
        "3001%1001/5/1*1002/2/2*1003/2/3*1004/4/1*1005/2/3*1006/2/4"
        + "$3002%1002*1003*1004*1005*1006"
        + "$3003%7001,1/7001,2/7001,3*7002,1/7002,2/7002,3/7002,4/7002,5"
        + "$3004%7001,1*7002,1"
        + "$3005%QZ7RI01,8888*QZ7RI02,9888*QZ7RI03,10888*QZ7RI04,11888*QZ7RI05,12888*QZ7RI06,13888*QZ7RI07,14888"
        + "*QZTAP01,8888*QZTAP02,12888*QZTAP03,16888"
        + "$3100%test1*test2";

    /// <summary>
    /// Heroes 7001 and 7002 become starters, leaving 7003 and 7004 as rewards.
    /// </summary>
    public GameTables Load() => GameTables.Create(
        SeedText,
        [
            new StageInfo(7001, "青云山", 3, 3, new Dictionary<int, int> { [1] = 2, [2] = 3, [3] = 3 }),
            new StageInfo(7002, "万妖谷", 5, 5, new Dictionary<int, int> { [1] = 2, [2] = 2, [3] = 3, [4] = 3, [5] = 4 }),
        ],
        [new HeroInfo(7001, 1), new HeroInfo(7002, 2), new HeroInfo(7003, 3), new HeroInfo(7004, 4)]);
}
