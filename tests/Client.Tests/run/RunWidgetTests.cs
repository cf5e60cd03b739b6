/*
 * Exercises three widgets: the attribute row with its add button, the treasure cooldown dial and
 * the attribute summary. The constructor connects the network client to a scripted server, sets
 * user 42 and gives the run hero 7001 with 2 points left. Row tests press the button and read the
 * resulting packets back as text, dial tests send cooldown reports through the run manager, and
 * summary tests read the hero from `objHero`. `Dispose` clears that hero because the manager
 * outlives the world.
 */
using QZ.Client.account;
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.Tests.net;
using QZ.Engine.Logging;
using QZ.Engine.Scene;
using QZ.Engine.UI;
using QZ.Protocol;

namespace QZ.Client.Tests.run;

/// The run widgets built in code on a headless world, with a scripted server reading the
/// requests they send.
[Collection(SharedStateCollection.Name)]
public sealed class RunWidgetTests : IDisposable
{
    private readonly ClientWorld world = new();
    private readonly ScriptedServer server = new();

    public RunWidgetTests()
    {
        // The port has to be in the settings before `Init` uses them, and `Accept` comes after it
        // so that there is a connection to take.
        NetMsgCenter.Instance.Settings = new NetSettings { ServerPort = server.Port };
        NetMsgCenter.Instance.Init(world.Start);
        server.Accept();
        QZUserLoginManager.Instance.id = 42;
        var run = QZHeroRouGeManager.Instance;
        // The pool comes before `SetHeroId`, which keeps the old hero when the id is not in the
        // pool. The third field of the next text, 2, is the number of points left that the row
        // shows.
        run.ServerSetPool("7001");
        run.ServerSetShuJu("7001,3,2,5");
        run.SetHeroId(7001);
        world.World.MakeCurrent();
    }

    public void Dispose()
    {
        QZHeroRouGeManager.Instance.objHero = null;
        world.Dispose();
        server.Dispose();
    }

    private string Toast => world.Remind.showTx!.Text;

    /// <summary>
    /// Builds the row by hand with the given number of marks. The button, texts and marks are set
    /// here because `Init` runs later, in the test.
    /// </summary>
    private UIShuXingAddMono Row(int marks)
    {
        SceneObject obj = world.World.Create("row");
        var row = obj.AddComponent<UIShuXingAddMono>();
        row.btnAdd = world.World.Create("add", obj.Transform).AddComponent<Button>();
        row.txShowMsg = world.World.Create("msg", obj.Transform).AddComponent<Text>();
        row.txShengYu = world.World.Create("left", obj.Transform).AddComponent<Text>();
        for (int i = 0; i < marks; i++)
        {
            row.objShow01.Add(world.World.Create("mark" + i, obj.Transform));
        }
        return row;
    }

    /// <summary>
    /// Returns the next packet as op/sub/value and skips heartbeats, which may come between
    /// requests at any time. The value can hold slashes itself: in "3/4/42/7001:1005,1" the op is
    /// 3, the sub code 4 and the rest is the value.
    /// </summary>
    private string NextRequestText()
    {
        while (true)
        {
            var (op, sub, value) = server.ReadPacket();
            if (op != NetMsgCode.OpHeartbeat)
            {
                return $"{op}/{sub}/{EncodeTool.DecodeObj(value)}";
            }
        }
    }

    /// <summary>
    /// Level 3 lights the first three of six marks; 0 and 6 are the two ends of the range.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, false, false, false, false, false })]
    [InlineData(3, new[] { true, true, true, false, false, false })]
    [InlineData(6, new[] { true, true, true, true, true, true })]
    public void RowShowsOneMarkPerLevelAndThePointsLeft(int level, bool[] marks)
    {
        UIShuXingAddMono row = Row(6);

        row.Init(1005, level);

        Assert.Equal(marks, row.objShow01.Select(m => m.ActiveSelf));
        // The expected text comes from the manager, so this checks that the row passes on its
        // attribute and level, not the wording.
        Assert.Equal(QZHeroRouGeShuXingManager.Instance.GetAddMsg(1005, level), row.txShowMsg!.Value);
        Assert.Equal("剩余点数：<color=#22E210>2</color>", row.txShengYu!.Value);
    }

    [Fact]
    public void AddAsksForOnePointThenLocksForTwoSeconds()
    {
        UIShuXingAddMono row = Row(6);
        row.Init(1005, 2);

        row.btnAdd!.Press();
        // The value names user 42, hero 7001, attribute 1005 and one point.
        Assert.Equal("3/4/42/7001:1005,1", NextRequestText());
        // 1.9 seconds after the first press the button is still locked and only a toast appears.
        // Another 0.2 makes 2.1 seconds, so the third press sends again.
        world.Run(1.9);
        row.btnAdd.Press();
        Assert.Equal("冷却中。。。", Toast);
        world.Run(0.2);
        row.btnAdd.Press();

        // Three presses must give two requests. Had the locked press sent one, it would be read
        // here and the third press's request would turn up where the marker is expected.
        Assert.Equal("3/4/42/7001:1005,1", NextRequestText());
        QZPropManagerMarker();
    }

    [Fact]
    public void FullRowRefusesWithoutAsking()
    {
        UIShuXingAddMono row = Row(6);
        // Level 6 on a row of six marks is full, so the press must end in the toast.
        row.Init(1003, 6);

        row.btnAdd!.Press();

        Assert.Equal("已满无法添加。", Toast);
        QZPropManagerMarker();
        row.Dispose();
        // Disposing the row must take its handler off the button, which itself still exists.
        Assert.Equal(0, row.btnAdd.onClick.Count);
    }

    /// The next request is the marker, so nothing was sent before it.
    private void QZPropManagerMarker()
    {
        // This `Init` sends a request of its own, op 2 and sub 2 with the user id. Anything sent
        // earlier would be read first and fail the comparison.
        QZPropManager.Instance.Init();
        Assert.Equal("2/2/42", NextRequestText());
    }

    /// <summary>
    /// The level text sits on `objSuo` and an image on `objMan`, so switching those objects on or
    /// off shows or hides them too.
    /// </summary>
    private UIJiNengCdMono Dial()
    {
        SceneObject obj = world.World.Create("dial");
        var dial = obj.AddComponent<UIJiNengCdMono>();
        dial.objSuo = world.World.Create("suo", obj.Transform);
        dial.objMan = world.World.Create("man", obj.Transform);
        dial.txSuo = dial.objSuo.AddComponent<Text>();
        dial.imgMan = dial.objMan.AddComponent<Image>();
        dial.imgZJ = world.World.Create("fill", obj.Transform).AddComponent<Image>();
        return dial;
    }

    /// <summary>
    /// A report is "id;fill". Fills outside 0 to 1 are clamped, so 1.3 gives 1 and -0.2 gives 0. An
    /// expected 0.25 means the report was ignored: another treasure's id, a missing or extra part,
    /// or a part that is not a number.
    /// </summary>
    [Theory]
    [InlineData("8001;0.5", 0.5f)]
    [InlineData("8001;1.3", 1f)]
    [InlineData("8001;-0.2", 0f)]
    [InlineData("8002;0.5", 0.25f)]
    [InlineData("8001", 0.25f)]
    [InlineData("x;0.5", 0.25f)]
    [InlineData("8001;half", 0.25f)]
    [InlineData("8001;0.5;1", 0.25f)]
    public void DialFollowsTheReportsOfItsTreasure(string report, float fill)
    {
        UIJiNengCdMono dial = Dial();
        dial.Init(false, 8001, 0, "Assets/GameMain/QZ/Res/Imgs/fabao/fb8001.png");
        Assert.Equal(1f, dial.imgZJ!.FillAmount);
        // Moves the dial from its starting 1 to 0.25, a value no accepted report in the cases
        // gives, so an ignored report can be told from one clamped to 1.
        QZHeroRouGeManager.Instance.SetFaBaoLengQuShowUI(8001, 0.25f);

        QZHeroRouGeManager.Instance.OnFaBaoLengQu!(report);

        Assert.Equal(fill, dial.imgZJ.FillAmount);
        Assert.True(dial.objMan!.ActiveSelf);
        Assert.False(dial.objSuo!.ActiveSelf);
        dial.Dispose();
    }

    [Fact]
    public void LockedDialShowsItsLevelAndStopsListeningWhenDisposed()
    {
        UIJiNengCdMono dial = Dial();
        dial.Init(true, 8003, 5, "");

        Assert.Equal("Lv5", dial.txSuo!.Value);
        Assert.True(dial.objSuo!.ActiveSelf);
        Assert.False(dial.objMan!.ActiveSelf);
        dial.Dispose();
        // The report carries the dial's own id, so only the ended subscription can keep the fill
        // at 1.
        QZHeroRouGeManager.Instance.SetFaBaoLengQuShowUI(8003, 0.3f);
        Assert.Equal(1f, dial.imgZJ!.FillAmount);
    }

    [Fact]
    public void SummaryPutsOddKindsInTheFirstColumnPairAndEvenOnesInTheSecond()
    {
        SceneObject heroObj = world.World.Create("hero");
        var hero = heroObj.AddComponent<HeroMono>();
        // Each value differs from the others, so a swapped attribute would show in the texts.
        hero.data = new HeroRouGeData { XueLiangMax = 120, MoveSpeed = 11, HuDongJianShang = 4, XueLiangHuiFu = 6 };
        hero.addData = new HeroRouGeAddData { AddXueLiangMax = 20, AddMoveSpeed = 10 };
        QZHeroRouGeManager.Instance.objHero = heroObj;
        SceneObject obj = world.World.Create("summary");
        var summary = obj.AddComponent<UIAFightShuXingMono>();
        var texts = Enumerable.Range(0, 4).Select(i => world.World.Create("tx" + i, obj.Transform).AddComponent<Text>()).ToArray();
        (summary.tx01, summary.tx02, summary.tx03, summary.tx04) = (texts[0], texts[1], texts[2], texts[3]);

        summary.Init();

        string G(string s) => "<color=#22E210>" + s + "</color>";
        // Entries are parted by a blank line. Eight in the first column and seven in the second
        // make 15 kinds, the odd ones 1 to 15 on one side and the even ones 2 to 14 on the other.
        string[] first = texts[0].Value.Split("\n\n");
        Assert.Equal(8, first.Length);
        Assert.Equal(["最大血量：" + G("120"), "护盾减伤：" + G("4")], first[..2]);
        Assert.Equal("血量恢复：" + G("6"), first[^1]);
        Assert.Equal(7, texts[1].Value.Split("\n\n").Length);
        Assert.StartsWith("移速：" + G("11") + "\n\n", texts[1].Value);
        // The third and fourth texts list the bonuses from `addData` in the same order as the
        // first two, with a plus sign and, for the speed, a percent sign.
        Assert.StartsWith("最大血量：" + G("+20") + "\n\n", texts[2].Value);
        Assert.StartsWith("移速：" + G("+10%") + "\n\n", texts[3].Value);
    }

    [Fact]
    public void SummaryWithoutARunHeroLogsAndShowsNothing()
    {
        SceneObject obj = world.World.Create("summary");
        var summary = obj.AddComponent<UIAFightShuXingMono>();
        summary.tx01 = world.World.Create("tx", obj.Transform).AddComponent<Text>();

        // No test hero is put on the manager here, so `Init` has to log the error and leave the
        // text empty.
        summary.Init();

        Assert.Equal("", summary.tx01.Value);
        Assert.Contains(world.Sink.Entries, e => e.Level == LogLevel.Error && e.Message == "heroMono is null");
    }
}
