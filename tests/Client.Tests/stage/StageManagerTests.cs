/*
 * Plays whole stages in simulated time and checks the stage manager's waves, boss countdown,
 * phases, results and handling of bad records. Most tests subscribe to the stage's callbacks, call
 * Start, move the clock with rig.Run and then read the live enemies in objMap or the rig's error
 * log. A fake pickup receiver takes the place of the real managers, so drops can be counted
 * without templates. The remaining tests skip the clock and query the manager directly about spawn
 * points, unlocked stages, mining rewards and stone counts.
 */
using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;

namespace QZ.Client.Tests.stage;

[Collection(SharedStateCollection.Name)]
public sealed class StageManagerTests : IDisposable
{
    private readonly StageRig rig;
    private readonly FakePickups pickups = new();

    public StageManagerTests(GameTableFixture tables)
    {
        rig = new StageRig(tables);
        // Has to be in place before a stage starts, because deposits and drops go through it.
        rig.Stage.pickups = pickups;
    }

    public void Dispose() => rig.Dispose();

    private QZAGuanKaManager Stage => rig.Stage;

    /// <summary>
    /// The order matters: the hero is loaded first so that enemies have a target, then stage and
    /// difficulty are selected, and last the stage starts. Without a record of its own, a test
    /// plays the rig's standard one.
    /// </summary>
    private void Start(int nanDu = 1, GuanKaData? record = null)
    {
        rig.LoadHero();
        Stage.SetCurIdAndNanDu(7001, nanDu);
        Stage.InitGuanKa(record ?? StageRig.Record());
    }

    [Fact]
    public void WavesComeAtTheFirstTickThenEverySixteenSeconds()
    {
        Start();
        Assert.True(Stage.isFighting);
        Assert.Empty(Stage.objMap);
        // Waves of six fall due at 1, 17 and 33 seconds. The checks at 1.01, 16.91, 17.11 and
        // 33.11 lie just after or just before those moments.
        rig.Run(1.01);
        Assert.Equal(6, Stage.objMap.Count);
        rig.Run(15.9);
        Assert.Equal(6, Stage.objMap.Count);
        rig.Run(0.2);
        Assert.Equal(12, Stage.objMap.Count);
        rig.Run(16);
        Assert.Equal(18, Stage.objMap.Count);
    }

    [Fact]
    public void AWaveDueAtTheLiveCeilingIsLostNotPostponed()
    {
        Start();
        // Six enemies are below the ceiling of 10, so the second wave still comes in full and
        // makes twelve. The waves due at 33 and 49 seconds then find the ceiling exceeded and are
        // dropped.
        Stage.maxEnemyInNow = 10;
        rig.Run(17.05);
        // The count is tested once per wave, so the second wave takes it above the ceiling.
        Assert.Equal(12, Stage.objMap.Count);
        rig.Run(32);
        Assert.Equal(12, Stage.objMap.Count);
    }

    [Fact]
    public void TheCountdownBringsTheBossAndIsHeldWhileItLives()
    {
        var seconds = new List<int>();
        int bosses = 0;
        // Attached before Start so that the first announced second is caught too.
        Stage.ACOnBossChanChuTime += seconds.Add;
        Stage.AcOnBoosCreate += () => bosses++;
        Start();
        rig.Run(179.5);
        Assert.Equal(0, bosses);
        Assert.Equal(1, Stage.timeCon);
        rig.Run(1);
        Assert.Equal(1, bosses);
        Assert.True(Stage.isInDaBoos);
        Assert.Equal(180, seconds[^1]);
        // The listener hears 179 down to 1 and then 180: when the boss appears the countdown goes
        // back to its full length without announcing zero.
        Assert.Equal(Enumerable.Range(1, 179).Reverse().Append(180), seconds);
        // A minute passes with the boss alive, and neither the value nor the number of
        // announcements may change.
        rig.Run(60);
        Assert.Equal(180, Stage.timeCon);
        Assert.Equal(180, seconds.Count);
        Assert.Contains(Stage.objMap, o => o.GetComponent<EnemyMono>() is { isBoss: true, Id: 6101 });
    }

    [Fact]
    public void ABossDeathPaysAndOpensTheNextPhaseThreeSecondsLater()
    {
        var phases = new List<string>();
        int festivities = 0;
        Stage.AcOnJieDuanChange += phases.Add;
        Stage.AcOnBoosKuangHuan += () => festivities++;
        Start();
        rig.Run(180.5);
        var boss = Stage.objMap.Single(o => o.GetComponent<EnemyMono>()!.isBoss);
        // Waves fall due at 177 and 193 seconds, so none can arrive between this count and the
        // next and hide the boss's removal.
        int enemiesBefore = Stage.objMap.Count;
        boss.GetComponent<EnemyMono>()!.ShouShang(100000);
        rig.Run(1.05);
        Assert.Equal(enemiesBefore - 1, Stage.objMap.Count);
        Assert.Equal(8, pickups.Gems.Count);
        // Drops are paid within about a second of the death: eight gems, two gold pickups of 150
        // and five green ones of 6. The phase itself changes only after three seconds.
        Assert.Equal([150, 150], pickups.GoldUi);
        Assert.Equal([6, 6, 6, 6, 6], pickups.GreenUi);
        Assert.Empty(phases);
        rig.Run(2);
        // The text holds the new phase and the number of phases.
        Assert.Equal(["2/3"], phases);
        Assert.Equal(1, festivities);
        Assert.Equal(2, Stage.lvJieDuan);
        Assert.Equal(8, Stage.maxEnemy);
        Assert.False(Stage.isInDaBoos);
        // Phase 2 deposits replace phase 1's.
        Assert.Equal(3, pickups.Green.Count);
        Assert.Equal(2, pickups.Gold.Count);
    }

    [Fact]
    public void TheLastBossWinsAndPaysNoGreenStones()
    {
        var results = new List<bool>();
        Stage.AcOnGameOver += results.Add;
        var record = StageRig.Record(change: d =>
        {
            // With a single phase, the texts that list one entry per phase are cut to one entry as
            // well, since a text whose entries do not match the phases stops the stage from
            // starting.
            d.LvJieDuanMax = 1;
            d.EnemyCAndJD = "1,6";
            d.EnemyBossMap = "1,6101";
            d.LvLingShiStr = "1,3";
            d.JingLingShiStr = "1,2";
        });
        Start(record: record);
        rig.Run(180.5);
        Stage.objMap.Single(o => o.GetComponent<EnemyMono>()!.isBoss).GetComponent<EnemyMono>()!.ShouShang(100000);
        // 2.9 and then 3.1 seconds after the death enclose the three-second delay before the
        // result.
        rig.Run(2.9);
        Assert.Empty(results);
        rig.Run(0.2);
        Assert.Equal([true], results);
        Assert.Equal([150, 150], pickups.GoldUi);
        Assert.Empty(pickups.GreenUi);
    }

    [Fact]
    public void TheHerosDeathLosesAndEveryFurtherHitReportsAgain()
    {
        var results = new List<bool>();
        Stage.AcOnGameOver += results.Add;
        Start();
        var hero = Client.run.QZHeroRouGeManager.Instance.heroMonoCur!;
        hero.ShouShang(150);
        Assert.Equal(50, hero.data!.XueLiang);
        Assert.Empty(results);
        // The second hit takes the 50 left down to zero, not below, and reports the loss; the hit
        // on the dead hero reports it once more.
        hero.ShouShang(150);
        hero.ShouShang(1);
        Assert.Equal([false, false], results);
        Assert.Equal(0, hero.data!.XueLiang);
    }

    /// <summary>
    /// The rows cover a missing entry, numbering that does not begin at 1, a number used twice,
    /// text where a number belongs and an empty item in a list.
    /// </summary>
    public static TheoryData<string, string> MalformedTexts => new()
    {
        { nameof(GuanKaData.EnemyCAndJD), "1,6;2,8" },
        { nameof(GuanKaData.EnemyCAndJD), "2,6;3,8;4,10" },
        { nameof(GuanKaData.EnemyCAndJD), "1,6;1,8;3,10" },
        { nameof(GuanKaData.EnemyBossMap), "1,6101;2,boss;3,6103" },
        { nameof(GuanKaData.NanDuAndNanDuXiShu), "1,0/0/0;2,0.5/0.5/0.2" },
        { nameof(GuanKaData.NanDuAndNanDuXiShu), "1,0/x/0;2,0.5/0.5/0.2;3,1/1/0.4" },
        { nameof(GuanKaData.EnemyMinMap), "6001,,6002" },
        { nameof(GuanKaData.LvLingShiStr), "1,3;2,3" },
        { nameof(GuanKaData.JingLingShiStr), "1,2;2,2;3,three" },
    };

    [Theory]
    [MemberData(nameof(MalformedTexts))]
    public void AMalformedStageTextIsLoggedAndTheStageDoesNotStart(string field, string text)
    {
        // One property of an otherwise valid record is replaced by its name, so a refusal can come
        // from that text alone.
        var record = StageRig.Record(change: d => typeof(GuanKaData).GetProperty(field)!.SetValue(d, text));
        Start(record: record);
        rig.Run(20);
        Assert.False(Stage.isFighting);
        Assert.Empty(Stage.objMap);
        Assert.Contains(text, rig.Errors);
    }

    [Fact]
    public void AnEntryWithTheWrongNumberOfPartsIsSkipped()
    {
        // The text still has three entries, but the middle one lacks its factors. It is skipped
        // and the stage starts; difficulty 2 then finds no factors and plays with zeros.
        var record = StageRig.Record(change: d => d.NanDuAndNanDuXiShu = "1,0/0/0;2;3,1/1/0.4");
        Start(nanDu: 2, record: record);
        Assert.True(Stage.isFighting);
        Assert.Equal((0f, 0f, 0f), (Stage.curNanDuXiShu01, Stage.curNanDuXiShu02, Stage.curNanDuXiShu03));
    }

    [Theory]
    [InlineData(9999, "关卡数据加载错误：9999")]
    public void AMissingStageRecordIsLogged(int id, string line)
    {
        rig.LoadHero();
        Stage.SetCurIdAndNanDu(id, 1);
        // Called without a record, so the manager looks up the selected id itself.
        Stage.InitGuanKa();
        Assert.False(Stage.isFighting);
        Assert.Contains(line, rig.Errors);
    }

    [Theory]
    [InlineData(4999)]
    [InlineData(4003)]
    public void AMissingMapStopsTheStart(int mapId)
    {
        Start(record: StageRig.Record(change: d => d.DiTuId = mapId));
        rig.Run(5);
        Assert.False(Stage.isFighting);
        Assert.Empty(Stage.objMap);
        // The log line need only contain the map id; its wording is free to change.
        Assert.Contains(rig.Errors, e => e.Contains(mapId.ToString(), StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingEnemyTemplateIsLoggedAndTheRestOfTheStageRuns()
    {
        // Enemy 6001 uses this template and 6002 does not, so the waves go on with 6002 alone.
        rig.Objects.Templates.Remove("Res/SpineObj/enemy01");
        Start(record: StageRig.Record(change: d => d.EnemyMinMap = "6001,6002"));
        rig.Run(1.05);
        Assert.True(Stage.isFighting);
        Assert.Contains("enemy not found:6001", rig.Errors);
        Assert.All(Stage.objMap, o => Assert.Equal(6002, o.GetComponent<EnemyMono>()!.Id));
    }

    [Fact]
    public void DifficultyScalesTheEnemysOwnCopyAndLeavesItsHealth()
    {
        Start(nanDu: 3);
        rig.Run(1.05);
        var grunt = Stage.objMap.Select(o => o.GetComponent<EnemyMono>()!).First(e => e.Id == 6001);
        // The maximum doubles from 30 to 60 while current health stays at 30, so a new enemy does
        // not start at its full maximum.
        Assert.Equal((30, 60, 12, 4.5f), (grunt.data!.XueLiang, grunt.data.XueLiangMax, grunt.data.JiChuShangHai, grunt.data.MoveSpeed));
        Assert.Equal(4.5f, grunt.meshAgent!.speed);
        // The table's record must keep its 30; scaling it in place would make each later enemy
        // stronger than the last.
        Assert.Equal(30, EnemyRouGeDataManager.Instance.GetData(6001)!.XueLiangMax);
    }

    /// <summary>
    /// The third factor works on a base speed of 3.5, and only whole units of the gain count. 3.5 *
    /// 0.2 = 0.7 adds nothing, while 3.5 * 5 = 17.5 would pass the limit and is held at 20.
    /// </summary>
    [Theory]
    [InlineData("0/0/0.2", 3.5f)]
    [InlineData("0/0/5", 20f)]
    [InlineData("0/0/0", 3.5f)]
    public void SpeedGrowsByWholeUnitsUpToTwenty(string triple, float speed)
    {
        Start(nanDu: 2, record: StageRig.Record(change: d => d.NanDuAndNanDuXiShu = "1,0/0/0;2," + triple + ";3,1/1/0.4"));
        rig.Run(1.05);
        var grunt = Stage.objMap.Select(o => o.GetComponent<EnemyMono>()!).FirstOrDefault(e => e.Id == 6001)
            ?? throw new InvalidOperationException("no grunt in the wave");
        Assert.Equal(speed, grunt.data!.MoveSpeed);
    }

    [Fact]
    public void SpawnPointsKeepOutOfTheSquareAroundTheHero()
    {
        rig.LoadHero(new Vector3(3, -4, 0));
        // A single point could fall outside the square by luck, so many are drawn.
        for (int i = 0; i < 500; i++)
        {
            var p = Stage.GetCreatePos();
            Assert.InRange(p.X, -39f, 33f);
            Assert.InRange(p.Y, -57f, 58f);
            // The square reaches 30 units from the hero on each side: 3 - 30 = -27 and 3 + 30 = 33
            // across, -4 - 30 = -34 and -4 + 30 = 26 up. Points on its edge are allowed.
            Assert.False(p.X > -27 && p.X < 33 && p.Y > -34 && p.Y < 26, $"{p} is inside the hero's square");
        }
    }

    [Fact]
    public void StageDataSelectsTheFirstStageAndPlacesTheJoystick()
    {
        // A different selection is made first, so the change to 7001 at difficulty 1 can be seen.
        Stage.SetCurIdAndNanDu(7002, 4);
        Stage.ServerSetPos("7001,1/7001,2;120.5,-300,0");
        Assert.Equal(["7001,1", "7001,2"], Stage.diTuMap);
        Assert.True(Stage.BoolIsJieSuoGK("7001,2"));
        // Unlocked entries are compared as exact text, so one extra space makes a stage count as
        // locked.
        Assert.False(Stage.BoolIsJieSuoGK("7001, 2"));
        Assert.Equal((7001, 1), (Stage.CurGuanKaiId, Stage.CurNanDu));
    }

    /// <summary>
    /// The position is missing, has two numbers instead of three, or holds a letter. In each case
    /// the earlier selection must survive, even though the stage list before it is readable.
    /// </summary>
    [Theory]
    [InlineData("7001,1")]
    [InlineData("7001,1;1,2")]
    [InlineData("7001,1;a,2,3")]
    public void MalformedStageDataIsLoggedAndSelectsNothing(string text)
    {
        Stage.SetCurIdAndNanDu(7002, 4);
        Stage.ServerSetPos(text);
        Assert.Equal((7002, 4), (Stage.CurGuanKaiId, Stage.CurNanDu));
        Assert.NotEmpty(rig.Errors);
    }

    /// <summary>
    /// 7001 pays 20, 30 and 40 for difficulties 1 to 3, and 7002 goes up to 45 at 5. A difficulty
    /// beyond a stage's list, or a stage without one such as 7005, pays 20.
    /// </summary>
    [Theory]
    [InlineData(7001, 1, 20)] [InlineData(7001, 2, 30)] [InlineData(7001, 3, 40)] [InlineData(7001, 4, 20)]
    [InlineData(7002, 1, 20)] [InlineData(7002, 3, 35)] [InlineData(7002, 5, 45)] [InlineData(7002, 6, 20)] [InlineData(7005, 3, 20)]
    public void MiningRewardByStageAndDifficulty(int id, int nanDu, int gold)
    {
        Stage.SetCurIdAndNanDu(id, nanDu);
        Assert.Equal(gold, Stage.GetAddJingLingShiForGuanKa());
    }

    [Fact]
    public void StoneCountersNeverGoBelowZeroAndAnnounceEachChange()
    {
        int changes = 0;
        Stage.AcOnLingShiDataChange += () => changes++;
        Start();
        Stage.AddLvJingShi(14);
        Stage.ReduceLvLingShi(20);
        Stage.AddJingJinShi(150);
        // 14 - 20 stops at zero. Three changes for three calls also means that starting the stage
        // announces none.
        Assert.Equal((0, 150, 3), (Stage.lvJingShiLv, Stage.jingJingShiLv, changes));
    }

    [Fact]
    public void DisposePoolsTheEnemiesClosesTheMapAndEndsTheClocks()
    {
        Start();
        rig.Run(1.05);
        // Copied because Dispose empties the live list; the enemies themselves are switched off,
        // not destroyed.
        var enemies = Stage.objMap.ToList();
        Stage.Dispose();
        Assert.Empty(Stage.objMap);
        Assert.All(enemies, e => Assert.False(e.ActiveSelf));
        Assert.Empty(QZMapManager.Instance.objMap);
        Assert.Empty(pickups.Gems);
        int used = Stage.timeGuanKaUsed;
        rig.Run(40);
        Assert.Empty(Stage.objMap);
        Assert.Equal(used, Stage.timeGuanKaUsed);
    }

    [Fact]
    public void ARestartedStageRunsOneClockNotTwo()
    {
        Start();
        rig.Run(5.05);
        Stage.Dispose();
        Start();
        rig.Run(10.05);
        // A clock carried over from the first run would show 15 here, and two clocks running
        // together would count twice as fast. The countdown has likewise begun again: 180 - 10 =
        // 170.
        Assert.Equal(10, Stage.timeGuanKaUsed);
        Assert.Equal(170, Stage.timeCon);
    }

    [Fact]
    public void OnASmallMapSpawnsAndDepositsStayInsideIt()
    {
        var cells = new bool[72, 48];
        for (int x = 0; x < 72; x++)
        {
            for (int y = 0; y < 48; y++)
            {
                cells[x, y] = true;
            }
        }

        // 72 by 48 cells of 0.5 cover 36 by 24 units from (-18, -12), hence the limits of 18 and
        // 12 below. The grid must be set before Start, which places the deposits and prepares the
        // waves. Such a map is smaller than the square normally kept free around the hero, so the
        // usual spawn points would lie outside it.
        rig.World.GetOrAddSystem<QZ.Engine.Navigation.NavigationSystem2D>().Grid = new QZ.Engine.Navigation.NavGrid(cells, 0.5f, new Vector2(-18, -12));
        Start();
        rig.Run(1.05);
        Assert.Equal(3, pickups.Green.Count);
        Assert.All(pickups.Green.Concat(pickups.Gold), p => Assert.True(Math.Abs(p.X) < 18 && Math.Abs(p.Y) < 12, p.ToString()));
        Assert.All(Stage.objMap, o => Assert.True(Math.Abs(o.Transform.Position.X) < 18 && Math.Abs(o.Transform.Position.Y) < 12, o.Transform.Position.ToString()));
    }
}
