/*
 * Hands server messages straight to the message centre and checks what they leave behind: the
 * state of the managers, the reminder toast, the error lines in the log and the requests that
 * reach a scripted server. The managers are singletons that outlive a test, so the constructor
 * puts them into a known state and connects the client before each one. Receive delivers a
 * message, NextRequest reads the client's answer from the socket, and AssertNothingSent uses a
 * marker request to show there was none. Time passes only when a test runs the world, as
 * AssertToast does to measure how long a reminder stays.
 */
using QZ.Client.account;
using QZ.Client.data;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Engine.Logging;
using QZ.Protocol;

namespace QZ.Client.Tests.net;

/// The server data messages of operation codes 2 to 5 dispatched through the message centre,
/// with a scripted server reading what the client asks for in return.
[Collection(SharedStateCollection.Name)]
public sealed class ServerDataHandlerTests : IDisposable
{
    /// <summary>
    /// The client's requests for props, hero data and stage data carry this id as their value, so
    /// the tests compare against it.
    /// </summary>
    private const int UserId = 42;
    /// <summary>
    /// Must equal the name the installed tables give stage 7001, since the unlock reminder is built
    /// from it.
    /// </summary>
    private const string StageName = "青丘山脚";

    private readonly ClientWorld world = new();
    private readonly ScriptedServer server = new();

    public ServerDataHandlerTests(GameTableFixture tables)
    {
        tables.Install();
        // The run managers write to the current world's log.
        world.World.MakeCurrent();
        DataLog.Reset();
        // The settings must be in place before Init connects. Accept then waits for that
        // connection and throws after five seconds without one; the packet reads need it as their
        // current socket.
        Center.Settings = new NetSettings { ServerPort = server.Port };
        Center.Init(world.Start);
        server.Accept();
        QZUserLoginManager.Instance.id = UserId;
        QZPropManager.Instance.map = new Dictionary<int, string>();
        QZPropManager.Instance.OnPropChanage = null;
        QZHeroRouGeManager.Instance.ActionOnAllDataChangde = null;
        // The starting roster is hero 7001 alone, at level 1 with no points to spend and no
        // bonuses. The malformed hero data test relies on that level to show that nothing was
        // taken over.
        QZHeroRouGeManager.Instance.ServerSetPool("7001");
        QZHeroRouGeManager.Instance.ServerSetShuJu("7001,1,0,0");
        QZHeroRouGeShuXingManager.Instance.ServerSetJiaDianShuXing("");
        QZGuangGaoManager.Instance.isHuiYuan = false;
        // Cleared last, so that lines logged during set-up do not count in the tests that compare
        // the whole log or the number of errors.
        world.Sink.Clear();
    }

    public void Dispose()
    {
        // Later stage tests build their hero from the server-held bonuses.
        QZHeroRouGeShuXingManager.Instance.ServerSetJiaDianShuXing("");
        world.Dispose();
        server.Dispose();
    }

    private static NetMsgCenter Center => NetMsgCenter.Instance;

    /// <summary>
    /// Reads the text whether or not the toast is visible. It is empty in a new world, which is how
    /// tests tell that no reminder was shown.
    /// </summary>
    private string Toast => world.Remind.showTx!.Text;

    /// <summary>
    /// Goes round the socket, so the handler has run when this returns and assertions can follow
    /// without stepping the world. The value is an object so that tests can pass null or a wrong
    /// type.
    /// </summary>
    private void Receive(int op, int sub, object? value) => Center.ProcessServerNetMsg(new NetMsg(op, sub, value));

    private IEnumerable<string> Errors => world.Sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// The next request the client sent, skipping heartbeats.
    private (int Op, int Sub, object? Value) NextRequest()
    {
        while (true)
        {
            var (op, sub, value) = server.ReadPacket();
            if (op != NetMsgCode.OpHeartbeat)
            {
                // A packet without value bytes becomes null; otherwise the bytes are decoded to
                // the object that was sent. If no packet comes within the server's deadline, the
                // read throws.
                return (op, sub, value.Length == 0 ? null : EncodeTool.DecodeObj(value));
            }
        }
    }

    /// Proves that nothing was sent before this point: the marker request is the next one.
    private void AssertNothingSent()
    {
        // This sends (2, 2) with the user id. TCP keeps the order, so an earlier request, say (3,
        // 0), would be read first and fail the comparison.
        QZPropManager.Instance.Init();
        Assert.Equal((2, 2, (object?)UserId), NextRequest());
    }

    /// The toast shows `text` now and hides once its seconds have passed.
    private void AssertToast(string text, float seconds)
    {
        Assert.Equal(text, Toast);
        // For a one-second toast this checks at 0.9 and at 1.1 seconds of world time, so the
        // hiding moment may be off by a tenth either way.
        world.Run(seconds - 0.1);
        Assert.True(world.Remind.showObj!.ActiveSelf, text + " hid too early");
        world.Run(0.2);
        Assert.False(world.Remind.showObj.ActiveSelf, text + " stayed too long");
    }

    /// <summary>
    /// Of the two entries for 1001 the first stays, "bad" is skipped for having no semicolon, and
    /// "1002;" is kept with an empty amount that displays as 0. An empty text empties the map
    /// instead of being ignored.
    /// </summary>
    [Fact]
    public void AllPropsReplaceTheMapFirstItemWinningWithoutAnEvent()
    {
        int events = 0;
        QZPropManager.Instance.OnPropChanage = _ => events++;
        Receive(2, 3, "1001;0,5/1001;0,9/1004;3,12/bad/1002;");

        Assert.Equal(new Dictionary<int, string> { [1001] = "0,5", [1004] = "3,12", [1002] = "" }, QZPropManager.Instance.map);
        Assert.Equal("3亿", QZPropManager.Instance.GetPropIntStr(1004));
        Assert.Equal("0", QZPropManager.Instance.GetPropIntStr(1002));
        Assert.Equal(0, events);

        Receive(2, 3, "");
        Assert.Empty(QZPropManager.Instance.map);
    }

    /// <summary>
    /// An id that is no number rejects the whole list, unlike an entry without a semicolon. In the
    /// second case the bad id follows a good entry, so the map may be replaced only after the full
    /// list has been parsed.
    /// </summary>
    [Theory]
    [InlineData("x;0,5")]
    [InlineData("1001;0,5/7.5;0,1")]
    public void AllPropsWithAPropIdThatIsNoNumberKeepTheAmountsHeld(string payload)
    {
        Receive(2, 3, "1003;0,8");
        Receive(2, 3, payload);
        Assert.Equal(new Dictionary<int, string> { [1003] = "0,8" }, QZPropManager.Instance.map);
        Assert.Single(Errors);
    }

    /// <summary>
    /// A raised value of 0 means no event is expected. Prop 1009 is well formed but not held, so it
    /// is dropped without an error, while a wrong field count or a bad id logs exactly one.
    /// </summary>
    [Theory]
    [InlineData("1001;0,7", 1001, "0,7", 0)]
    [InlineData("1009;0,7", 0, "0,5", 0)]
    [InlineData("1001", 0, "0,5", 1)]
    [InlineData("1001;0,7;1", 0, "0,5", 1)]
    [InlineData("x;0,7", 0, "0,5", 1)]
    public void PropChangeUpdatesOnlyAKnownProp(string payload, int raised, string amount, int errors)
    {
        Receive(2, 3, "1001;0,5");
        var events = new List<int>();
        QZPropManager.Instance.OnPropChanage = events.Add;

        Receive(2, 1, payload);

        Assert.Equal(raised == 0 ? [] : [raised], events);
        Assert.Equal(amount, QZPropManager.Instance.map[1001]);
        Assert.Equal(errors, Errors.Count());
    }

    /// <summary>
    /// Each row holds the operation code, sub code, payload, expected text and seconds shown. Most
    /// texts are fixed per code; the stage unlock puts in the stage name and difficulty, and (5,
    /// 10) parses its amount, so "0012" shows as x12.
    /// </summary>
    public static TheoryData<int, int, string, string, float> ReplyTexts() => new()
    {
        { 2, 5, "2;0", "兑换材料不足。", 1f },
        { 2, 5, "1;0", "数据错误。", 1f },
        { 3, 5, "1;0", "加点失败，数据错误。", 1f },
        { 3, 5, "2;7001", "我们没有此英雄，数据错误。", 1f },
        { 3, 5, "3;7001", "加点失败，剩余点数不足。", 1f },
        { 3, 5, "4;7001", "加点数据超过6点，加点失败。", 1f },
        { 3, 5, "5;7001", "恭喜您加点成功。", 1f },
        { 3, 7, "1;7003", "无法为未拥有的角色进行突破。", 1f },
        { 3, 7, "2;0", "数据错误。", 1f },
        { 3, 7, "3;7001", "已是圆满境界，无法突破。", 1f },
        { 3, 7, "4;7001", "恭喜您，突破成功。", 1f },
        { 3, 7, "5;7001", "突破失败，遭受天道反噬。", 1f },
        { 3, 7, "6;7001", "材料不足。", 1f },
        { 3, 17, "1;0", "角色的id错误。", 1f },
        { 3, 17, "2;7002", "该角色已经解锁了。", 1f },
        { 3, 17, "3;7003", "没有足够的道具,解锁角色失败。", 1f },
        { 4, 9, "1;0", "数据错误。", 1f },
        { 4, 9, "2;0", "数据错误2。", 1f },
        { 4, 9, "3;3000", "奖励翻倍x10成功，金灵石已发放。", 3f },
        { 4, 9, "4;300", "奖励的金灵石已发放。", 1f },
        { 4, 9, "5;0", "数据错误5。", 1f },
        { 4, 9, "6;0", "时间超出安全时间。", 1f },
        { 4, 5, "3;7001,2", "恭喜您解锁了：" + StageName + "。关卡难度：2", 3f },
        { 5, 2, "3@1", "恭喜您兑换了1w金灵石。", 3f },
        { 5, 2, "4@1", "恭喜您兑换了10w金灵石。", 3f },
        { 5, 2, "5@1", "恭喜您兑换了60w金灵石。", 3f },
        { 5, 2, "1@0", "兑换码不存在。", 3f },
        { 5, 2, "7@0", "兑换码不存在。", 3f },
        { 5, 10, "3;0012", "恭喜您获得了金灵石：x12", 3f },
        { 5, 10, "2;0", "兑换码已经兑换过了。", 3f },
        { 5, 10, "1;0", "兑换码数据错误。", 3f },
    };

    /// <summary>
    /// Checks only the text and its duration. Some of these replies also make the client send a
    /// request, such as the stage unlock, which has its own test.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReplyTexts))]
    public void ReplyCodeShowsItsReminderForItsSeconds(int op, int sub, string payload, string text, float seconds)
    {
        Receive(op, sub, payload);
        AssertToast(text, seconds);
    }

    /// <summary>
    /// Includes near misses of codes that do act: "3@2" has a known code with another flag after
    /// the @, and "3;7001" lacks the difficulty.
    /// </summary>
    [Theory]
    [InlineData(2, 5, "3;1002,1")]
    [InlineData(3, 5, "9;0")]
    [InlineData(3, 7, "0;0")]
    [InlineData(3, 17, "5;7001")]
    [InlineData(4, 5, "2;7001,2")]
    [InlineData(4, 5, "3;7001")]
    [InlineData(4, 9, "7;0")]
    [InlineData(5, 2, "2@1")]
    [InlineData(5, 2, "2@0")]
    [InlineData(5, 2, "11@1")]
    [InlineData(5, 2, "3@2")]
    [InlineData(5, 10, "4;0")]
    public void UnlistedCodesShowNothingAndSendNothing(int op, int sub, string payload)
    {
        Receive(op, sub, payload);
        Assert.Equal("", Toast);
        AssertNothingSent();
    }

    /// <summary>
    /// The last column is a part of the expected error line: the whole payload in some cases, only
    /// the field that failed to parse in others, so "4;x" is looked up as "x".
    /// </summary>
    [Theory]
    [InlineData(2, 5, "2", "2")]
    [InlineData(2, 5, "x;0", "x")]
    [InlineData(3, 5, "5", "strA is rerror:5")]
    [InlineData(3, 7, "4;1;2", "strA is rerror:4;1;2")]
    [InlineData(3, 17, "4", "4")]
    [InlineData(3, 17, "4;x", "x")]
    [InlineData(4, 5, "3", "3")]
    [InlineData(4, 5, "3;7001,y", "y")]
    [InlineData(5, 2, "1@", "字段不是整数")]
    [InlineData(5, 2, "1", "1")]
    [InlineData(5, 10, "3", "3")]
    [InlineData(5, 10, "3;many", "many")]
    public void MalformedRepliesLogAnErrorAndDoNothing(int op, int sub, string payload, string logged)
    {
        Receive(op, sub, payload);
        Assert.Contains(Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.Equal("", Toast);
        // Code 1 of (5, 2) grants membership when a 1 follows the @, so the cut-off forms "1@" and
        // "1" must not grant it.
        Assert.False(QZGuangGaoManager.Instance.isHuiYuan);
        AssertNothingSent();
    }

    /// <summary>
    /// A number and a null each cost one error line, two in all. (3, 3) does not belong in this
    /// list because it acts on a null value, nor does (4, 13), which takes a number.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 3)]
    [InlineData(2, 5)]
    [InlineData(3, 1)]
    [InlineData(3, 17)]
    [InlineData(4, 2)]
    [InlineData(4, 5)]
    [InlineData(4, 9)]
    [InlineData(5, 2)]
    [InlineData(5, 10)]
    public void TextMessagesWithAnotherValueKindAreDroppedWithAnErrorLine(int op, int sub)
    {
        Receive(op, sub, 5);
        Receive(op, sub, null);
        Assert.Equal(2, Errors.Count());
        Assert.Equal("", Toast);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 9)]
    [InlineData(3, 2)]
    [InlineData(3, 99)]
    [InlineData(4, 7)]
    [InlineData(5, 5)]
    [InlineData(5, -1)]
    public void UnknownSubCodesAreIgnoredWithoutALogLine(int op, int sub)
    {
        Receive(op, sub, "1;1");
        // Looks at entries of all levels, not just errors, so even an informational line for an
        // unknown sub code would fail here.
        Assert.Empty(world.Sink.Entries);
        AssertNothingSent();
    }

    /// <summary>
    /// The payload has three parts split by @: the roster, each hero's figures and each hero's
    /// bonuses. "7001,3,2,5" gives level 3 with 2 points to spend, "1005,6" gives bonus 1005 the
    /// level 6, and "7002:" is a valid hero without bonuses.
    /// </summary>
    [Fact]
    public void HeroDataTakesOverRosterLevelsAndPointsThenAnnouncesIt()
    {
        int announced = 0;
        QZHeroRouGeManager.Instance.ActionOnAllDataChangde = () => announced++;

        Receive(3, 1, "7001,7002@7001,3,2,5/7002,1,0@7001:1001,3;1005,6/7002:");

        var roster = QZHeroRouGeManager.Instance;
        Assert.Equal([7001, 7002], roster.allHaveHeroMap);
        Assert.Equal((3, 2), (roster.GetHeroLvByYongYou(7001), roster.GetWeiJiaDianShu(7001)));
        Assert.Equal(1, roster.GetHeroLvByYongYou(7002));
        Assert.Equal(6, QZHeroRouGeShuXingManager.Instance.GetLvAddForAddId(7001, 1005));
        Assert.Equal(1, announced);
    }

    /// <summary>
    /// With wholeLine the number of @ parts is wrong, two or four instead of three: the full
    /// payload is logged and the level stays at 1. In the other cases a field fails while parsing;
    /// there the test demands an error, no event and no bonus, and makes no claim about the level.
    /// </summary>
    [Theory]
    [InlineData("7001,7002@7001,3,2,5", true)]
    [InlineData("7001@7001,3,2,5@7001:1001,3@1", true)]
    [InlineData("7001,x@7001,3,2,5@7001:1001,3", false)]
    [InlineData("7001@7001,3,x,5@7001:1001,3", false)]
    [InlineData("7001@7001,3,2,5@y:1001,3", false)]
    public void MalformedHeroDataLogsAndRaisesNothing(string payload, bool wholeLine)
    {
        int announced = 0;
        QZHeroRouGeManager.Instance.ActionOnAllDataChangde = () => announced++;

        Receive(3, 1, payload);

        Assert.Equal(0, announced);
        Assert.Equal(0, QZHeroRouGeShuXingManager.Instance.GetLvAddForAddId(7001, 1001));
        if (wholeLine)
        {
            Assert.Equal(["error:" + payload], Errors);
            Assert.Equal(1, QZHeroRouGeManager.Instance.GetHeroLvByYongYou(7001));
        }
        else
        {
            Assert.NotEmpty(Errors);
        }
    }

    /// <summary>
    /// Gaining a hero makes the client ask for its hero data with (3, 0). Message (3, 3) does so
    /// whatever its value, and no toast is checked for it.
    /// </summary>
    [Theory]
    [InlineData(3, 3, null)]
    [InlineData(3, 3, "anything")]
    [InlineData(3, 17, "4;7003")]
    [InlineData(5, 2, "6@1")]
    [InlineData(5, 2, "10@1")]
    public void RosterChangesAskForTheHeroDataAgain(int op, int sub, string? payload)
    {
        Receive(op, sub, payload);
        Assert.Equal((3, 0, (object?)UserId), NextRequest());
        if (op == 3 && sub == 17)
        {
            AssertToast("恭喜您获得了新的英雄。", 1f);
        }

        if (op == 5)
        {
            AssertToast("恭喜您获得了新英雄。", 3f);
        }
    }

    /// <summary>
    /// Stage 9999 has no entry in the tables, so there is no name to show, yet the request for
    /// fresh stage data still goes out.
    /// </summary>
    [Theory]
    [InlineData("3;7001,2", true)]
    [InlineData("3;9999,2", false)]
    public void DifficultyUnlockAsksForTheStageDataAgain(string payload, bool shown)
    {
        Receive(4, 5, payload);
        Assert.Equal((4, 1, (object?)UserId), NextRequest());
        Assert.Equal(shown, Toast.Length > 0);
    }

    [Fact]
    public void StageDataReachesTheStageManager()
    {
        var stage = QZAGuanKaManager.Instance;
        // Starts on another stage and difficulty, so the later check for (7001, 1) can pass only
        // if the message changed them.
        stage.SetCurIdAndNanDu(7003, 3);

        Receive(4, 2, "7001,1/7001,2;1.5,-2,0");

        Assert.True(stage.BoolIsJieSuoGK("7001,2"));
        Assert.False(stage.BoolIsJieSuoGK("7001,3"));
        Assert.Equal((7001, 1), (stage.CurGuanKaiId, stage.CurNanDu));
        // The field after the semicolon has two numbers instead of three. It is logged as an
        // error, but the unlocked stages before it still replace the old list.
        Receive(4, 2, "7002,1;1.5,-2");
        Assert.True(stage.BoolIsJieSuoGK("7002,1"));
        Assert.False(stage.BoolIsJieSuoGK("7001,1"));
        Assert.Equal(["1.5,-2"], Errors);
    }

    /// <summary>
    /// The handler writes each settlement text to the log at error level, even a valid one.
    /// "garbage" therefore appears twice, once as the trace and once as the parse error; count that
    /// extra line when asserting errors for (4, 9).
    /// </summary>
    [Fact]
    public void SettlementReplyIsTracedWhateverItSays()
    {
        Receive(4, 9, "4;300");
        Receive(4, 9, "garbage");
        Assert.Equal(["4;300", "garbage", "garbage"], Errors);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void MembershipFollowsTheServer(int value, bool member)
    {
        // Starts from the opposite of the expected result, so a handler that left the flag alone
        // would fail. Only 1 means member; 2 counts as no.
        QZGuangGaoManager.Instance.isHuiYuan = !member;
        Receive(4, 13, value);
        Assert.Equal(member, QZGuangGaoManager.Instance.isHuiYuan);
    }

    /// <summary>
    /// The flag is set directly from the redeem reply, without waiting for a (4, 13) message.
    /// </summary>
    [Fact]
    public void MembershipCodeTurnsAdsOffAndSaysSo()
    {
        Receive(5, 2, "1@1");
        Assert.True(QZGuangGaoManager.Instance.isHuiYuan);
        AssertToast("恭喜您已经开通了永久免除广告。", 3f);
    }
}
