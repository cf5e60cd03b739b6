/*
 * Checks how a run gathers experience and levels up, how it reads the server's roster and pool
 * texts, and when it reports the hero's position. The managers under test are singletons that
 * outlive a test, so the constructor makes a fresh world current, registers a hero with known
 * health as `heroMonoCur` and calls `exp.Init()`, from which the tests expect level 1 with no
 * experience. `Dispose` takes the hero and the two experience callbacks off again. Errors are read
 * back from the memory sink behind the world's log.
 */
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.run;
using QZ.Engine;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.run;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these tests need because they
/// write to shared singletons.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class RunHeroTests : IDisposable
{
    private readonly World world;
    private readonly MemoryLogSink sink = new();
    private readonly HeroMono hero;
    private readonly QZHeroRouGeShengJiManager exp = QZHeroRouGeShengJiManager.Instance;

    public RunHeroTests()
    {
        world = new World(new WorldOptions { Log = new Log(null, sink) });
        world.MakeCurrent();
        hero = world.Create("hero").AddComponent<HeroMono>();
        // One recovery of 20 takes the health from 50 to 70, well below the maximum of 200, so a
        // heal shows up in full unless a test raises the health first.
        hero.data = new HeroRouGeData { XueLiang = 50, XueLiangMax = 200, XueLiangHuiFu = 20 };
        QZHeroRouGeManager.Instance.heroMonoCur = hero;
        exp.Init();
    }

    public void Dispose()
    {
        QZHeroRouGeManager.Instance.heroMonoCur = null;
        exp.AcOnJingYanAdd = null;
        exp.AcOnJingYanlvShengJi = null;
    }

    /// <summary>
    /// Neighbouring levels such as 3 and 4 (15, then 30) or 40 and 41 (260, then 300) pin the
    /// borders. Level 500 still needs 300, the same as level 41.
    /// </summary>
    [Theory]
    [InlineData(1, 15)] [InlineData(3, 15)] [InlineData(4, 30)] [InlineData(6, 30)] [InlineData(7, 50)]
    [InlineData(10, 50)] [InlineData(11, 80)] [InlineData(16, 100)] [InlineData(21, 130)] [InlineData(26, 180)]
    [InlineData(31, 220)] [InlineData(40, 260)] [InlineData(41, 300)] [InlineData(500, 300)]
    public void ExperienceNeededChangesAtBorders(int level, int need) =>
        Assert.Equal(need, QZHeroRouGeShengJiManager.GetShengJiCount(level));

    [Fact]
    public void ThirdGemOfFiveRaisesLevelTwoHealsAndAnnounces()
    {
        var levels = new List<int>();
        var adds = new List<string>();
        exp.AcOnJingYanlvShengJi += levels.Add;
        exp.AcOnJingYanAdd += adds.Add;
        // Three gems of 5 bring the count to 5, 10 and then 15, which is what level 1 needs. Level
        // 2 lies in the same band, so the maximum stays 15.
        for (int i = 0; i < 3; i++)
        {
            exp.AddJingYan(5);
        }

        Assert.Equal(2, exp.JingYanlv);
        Assert.Equal(0, exp.JingYanCount);
        Assert.Equal(15, exp.MaxJingYanCount);
        Assert.Equal([2], levels);
        // The third message is "0,15" and not "15,15": the count is announced after the level-up
        // has reset it.
        Assert.Equal(["5,15", "10,15", "0,15"], adds);
        Assert.Equal(70, hero.data!.XueLiang);
    }

    /// <summary>
    /// A bonus of 50 percent makes 5 into 7.5, stored as 7, and 20 percent makes 4 into 4.8, stored
    /// as 4, which rounding would turn into 5. The results stay below 15, so no level-up resets the
    /// count before it is read.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5)]
    [InlineData(50, 5, 7)]
    [InlineData(20, 4, 4)]
    public void ExperienceBonusIsTruncated(int bonus, int gem, int expected)
    {
        hero.data!.JingYanGetLvAdd = bonus;
        exp.AddJingYan(gem);
        Assert.Equal(expected, exp.JingYanCount);
    }

    [Fact]
    public void BigGemGivesOneLevelAndDropsTheRest()
    {
        // 40 would pay for two levels of 15, but one call raises one level and the other 25 points
        // are lost.
        exp.AddJingYan(40);
        Assert.Equal(2, exp.JingYanlv);
        Assert.Equal(0, exp.JingYanCount);
    }

    [Fact]
    public void HealStopsAtMaximum()
    {
        // 195 plus the recovery of 20 would be 215, so the result of 200 shows the cap.
        hero.data!.XueLiang = 195;
        exp.AddJingYan(15);
        Assert.Equal(200, hero.data.XueLiang);
    }

    [Fact]
    public void ExperienceWithoutStageHeroIsIgnored()
    {
        // The same 40 points raise a level when a hero is set, so the unchanged level and count
        // come from the missing hero alone.
        QZHeroRouGeManager.Instance.heroMonoCur = null;
        exp.AddJingYan(40);
        Assert.Equal(1, exp.JingYanlv);
        Assert.Equal(0, exp.JingYanCount);
    }

    [Fact]
    public void RosterLevelsSkipShortItemsAndKeepFirstOfAHero()
    {
        var run = QZHeroRouGeManager.Instance;
        // Slashes part the heroes and commas the fields: id, level, points left, points spent. The
        // second item for 7001 is ignored, so its nines must not replace 3, 2 and 5.
        Assert.True(run.ServerSetShuJu("7001,3,2,5/7002,1,0/7001,9,9,9"));
        Assert.Equal(3, run.GetHeroLvByYongYou(7001));
        Assert.Equal(2, run.GetWeiJiaDianShu(7001));
        Assert.Equal(5, run.allHeroYiJiaDianShu[7001]);
        Assert.Equal(1, run.GetHeroLvByYongYou(7002));
        Assert.Equal(0, run.GetWeiJiaDianShu(7002));
    }

    [Fact]
    public void RosterPoolAndHeroChoice()
    {
        var run = QZHeroRouGeManager.Instance;
        run.SetHeroId(7001);
        // The current id is read back instead of assumed, since a pool kept by the singleton may
        // decide whether 7001 was accepted.
        int before = run.CurHeroId;
        Assert.True(run.ServerSetPool("7001,7002"));
        Assert.Equal([7001, 7002], run.GetAllYongYouMap());
        run.SetHeroId(7005);
        Assert.Equal(before, run.CurHeroId);
        run.SetHeroId(7002);
        Assert.Equal(7002, run.CurHeroId);
        // Reading stops at the "x": the call returns false and logs an error, yet 7001, read
        // before it, stays as the new pool and 7003 is not reached.
        Assert.False(run.ServerSetPool("7001,x,7003"));
        Assert.Equal([7001], run.GetAllYongYouMap());
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ServerSetPool"));
    }

    [Fact]
    public void LoadingAnUnknownHeroLogsAndLeavesNoHero()
    {
        var run = QZHeroRouGeManager.Instance;
        run.LoadHero(9999, default);
        Assert.Null(run.objHero);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message == "data is null:9999");
    }

    [Theory]
    [InlineData(true, 0, true)]
    [InlineData(false, 0, false)]
    [InlineData(true, 1, false)]
    public void ThePositionTaskReportsOnlyInARoomOutsideAStage(bool inRoom, int heroState, bool reported)
    {
        var run = QZHeroRouGeManager.Instance;
        var host = world.Create("host").AddComponent<Host>();
        var sent = new List<System.Numerics.Vector3>();
        run.IsInRoom = () => inRoom;
        run.SetRoomPos = sent.Add;
        try
        {
            run.Init(host);
            run.objHero = hero.Owner;
            run.SetHeroState(heroState);
            hero.Transform.Position = new System.Numerics.Vector3(2, 3, 0);
            // Comparing the whole list asks for exactly one report during these 2.05 seconds, in
            // which the hero stands still, or for none when it is outside a room or in state 1.
            world.RunFor(1.05);
            world.RunFor(1.0);
            Assert.Equal(reported ? [new System.Numerics.Vector3(2, 3, 0)] : [], sent);
        }
        finally
        {
            // `Dispose` does not reset these members, so it is done here, in a `finally` that also
            // runs when an assertion fails.
            run.IsInRoom = null;
            run.SetRoomPos = null;
            run.objHero = null;
            run.SetHeroState(0);
            host.Owner.Destroy();
        }
    }

    private sealed class Host : QZ.Engine.Scene.Component;
}

