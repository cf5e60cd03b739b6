/*
 * Runs rewarded ads on a world with a fixed frame step. PlayGuangGao on the manager either rewards
 * a member directly or asks the ad service in RKAdsManager to show the overlay; closing the
 * overlay then decides by elapsed time whether the reward was earned. The result comes back
 * through the play-end event, collected in ends, and the status messages, collected in status.
 * Both managers are singletons, so the constructor resets them and Dispose detaches the listeners.
 */
using System.Numerics;
using QZ.Client.account;
using QZ.Client.net;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.Logging;
using QZ.Engine.UI;

namespace QZ.Client.Tests.account;

/// Rewarded ads on the virtual clock: membership, the placement rule, the desktop overlay and
/// the elapsed-time decision of a close.
[Collection(SharedStateCollection.Name)]
public sealed class RewardedAdTests : IDisposable
{
    private const double Frame = 0.02;

    private readonly World world;
    private readonly MemoryLogSink sink = new();
    private readonly List<bool> ends = new();
    private readonly List<string> status = new();
    private readonly DesktopRewardedAd ad;

    /// <summary>
    /// The order matters: the old ad service is cleared before DesktopRewardedAd is created,
    /// because that component puts itself in its place. The final step lets it start and load its
    /// first ad.
    /// </summary>
    public RewardedAdTests()
    {
        world = new World(new WorldOptions { Log = new Log(null, sink), ScreenWidth = 1920, ScreenHeight = 1080 });
        NetMsgCenter.Instance.Dispose();
        NetMsgCenter.Instance.Log = world.Log;
        RKAdsManager.Instance.example = null;
        RKAdsManager.Instance.Settings = new RewardedAdSettings();
        world.Create("EventSystem").AddComponent<EventSystem>();
        var runner = world.Create("GameStart");
        QZGuangGaoManager.Instance.Init(runner.AddComponent<GGTimeDaoMono>());
        QZGuangGaoManager.Instance.AcOnGuangGaoPlayEndForFight1001 += ends.Add;
        RKAdsManager.Instance.AcMsgGo += status.Add;
        ad = world.Create("Ads").AddComponent<DesktopRewardedAd>();
        world.Step(Frame);
    }

    public void Dispose()
    {
        QZGuangGaoManager.Instance.AcOnGuangGaoPlayEndForFight1001 -= ends.Add;
        RKAdsManager.Instance.AcMsgGo -= status.Add;
        // Drops the component of this test's world, so that no later test reaches it through the
        // singleton.
        RKAdsManager.Instance.example = null;
    }

    private static QZGuangGaoManager Manager => QZGuangGaoManager.Instance;

    private void Run(double seconds) => world.RunFor(seconds, Frame);

    /// <summary>
    /// The point lies on the overlay's close button at the 1920 by 1080 screen set in the
    /// constructor; a new layout or screen size needs a new point. Press and release take a frame
    /// each, so the input system sees both changes.
    /// </summary>
    private void ClickClose()
    {
        var at = new Vector2(960, 390);
        world.Input.MousePosition = at;
        world.Input.SetMouseButton(MouseButton.Left, true);
        world.Step(Frame);
        world.Input.SetMouseButton(MouseButton.Left, false);
        world.Step(Frame);
    }

    [Fact]
    public void TheDesktopStandInStartsAndPreloadsItsFirstAd()
    {
        Assert.Same(ad, RKAdsManager.Instance.example);
        Assert.True(ad.Loaded);
        Assert.False(ad.Showing);
    }

    [Fact]
    public void AMemberGetsTheRewardAtOnceWithNoAd()
    {
        Manager.ServerSetHuiYuan(true);
        // No frame is stepped before the assertions, so the member's reward has to be raised
        // inside this call.
        Manager.PlayGuangGao();

        Assert.Equal([true], ends);
        Assert.False(ad.Showing);
        Assert.Contains("设置了广告：True", sink.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The limit lies between 13.5 and 14.5 seconds, a little under the 15 the countdown starts
    /// from. The values keep half a second away from 14, so the frames used by the click do not
    /// decide the result.
    /// </summary>
    [Theory]
    [InlineData(14.5, true)]
    [InlineData(20.0, true)]
    [InlineData(13.5, false)]
    [InlineData(1.0, false)]
    public void ACloseEarnsTheRewardOnlyAfterTheWatchTime(double watched, bool granted)
    {
        Manager.PlayGuangGao();
        Assert.True(ad.Showing);
        Run(watched);
        ClickClose();

        Assert.False(ad.Showing);
        Assert.Equal([granted], ends);
        // The close message comes before the verdict, whichever way that goes.
        Assert.Equal(
            [RKAdsManager.CloseMessage, granted ? RKAdsManager.GrantMessage : RKAdsManager.RefuseMessage],
            status);
        // The next ad is preloaded at once, and a second close of the same ad grants nothing.
        Assert.True(ad.Loaded);
        ClickClose();
        Assert.Single(ends);
    }

    [Fact]
    public void ThePausedGameDoesNotStopTheWatchTime()
    {
        Manager.PlayGuangGao();
        // With the time scale at zero, scaled time stands still, so the watch time must be counted
        // on unscaled time. Escape closes the ad just as the button does.
        world.Time.TimeScale = 0;
        Run(15);
        world.Input.SetKey(Key.Escape, true);
        world.Step(Frame);
        world.Input.SetKey(Key.Escape, false);

        Assert.Equal([true], ends);
    }

    [Theory]
    [InlineData(QZ.Engine.Input.GamepadButton.A)]
    [InlineData(QZ.Engine.Input.GamepadButton.B)]
    public void AGamepadClosesTheAdAsTheKeysDo(QZ.Engine.Input.GamepadButton button)
    {
        Manager.PlayGuangGao();
        Run(15);
        world.Input.SetGamepadButton(button, true);
        world.Step(Frame);
        world.Input.SetGamepadButton(button, false);

        Assert.Equal([true], ends);
    }

    [Fact]
    public void ShowingAnotherAdClearsTheEarnedFlagAgain()
    {
        Manager.PlayGuangGao();
        Run(15);
        Assert.True(RKAdsManager.Instance.isReadFor26s);
        // The first ad was not closed, so it has raised nothing yet. Showing the second must take
        // back the flag the first one earned, or a close after two seconds would be rewarded.
        Manager.PlayGuangGao();
        Assert.False(RKAdsManager.Instance.isReadFor26s);
        Run(2);
        ClickClose();
        // The first ad's watch task ran out before; the second was up for two seconds.
        Assert.Equal([false], ends);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OtherPlacementsNeverRaiseThePlayEnd(bool member)
    {
        Manager.ServerSetHuiYuan(member);
        // The play-end event belongs to placement 1001. Any other id must stay silent even when
        // the ad was watched long enough or the player is a member.
        Manager.SetGuangGaoId(1002);
        Manager.PlayGuangGao();
        Run(15);
        ClickClose();

        Assert.Empty(ends);
    }

    [Fact]
    public void WithoutAnAdServiceNothingIsShownAndNothingRaised()
    {
        // With no service there is neither a reward nor a refusal, so a caller that waits for the
        // play-end event gets no answer.
        RKAdsManager.Instance.example = null;
        Manager.PlayGuangGao();
        Run(20);

        Assert.Empty(ends);
        Assert.False(ad.Showing);
    }

    [Fact]
    public void TheLastMembershipMessageWins()
    {
        Manager.ServerSetHuiYuan(true);
        Manager.ServerSetHuiYuan(false);
        Manager.PlayGuangGao();

        Assert.True(ad.Showing);
        Assert.Empty(ends);
        // Both messages are logged in order, although only the second counts.
        Assert.Equal(["设置了广告：True", "设置了广告：False"], sink.Messages(LogLevel.Info).Where(m => m.StartsWith("设置了广告")));
    }

    [Fact]
    public void TheCountdownShowsTheSecondsLeftThenTheReadyText()
    {
        Manager.PlayGuangGao();
        var countdown = world.Find("Ads/RewardedAdOverlay/Card/Countdown")!.GetComponent<Text>()!;
        Assert.Equal("15 秒", countdown.Value);
        Run(10.5);
        // After 10.5 seconds 4.5 are left, and the display rounds up to 5. At 15.5 seconds the
        // ready text takes over.
        Assert.Equal("5 秒", countdown.Value);
        Run(5);
        Assert.Equal(DesktopRewardedAd.ReadyText, countdown.Value);
    }
}

/// The developer countdown and status display.
public sealed class AdDeveloperComponentTests
{
    /// <summary>
    /// Needs no shared managers, only its own world. The text is not written again when the count
    /// reaches zero, so it ends on 1s while timeN is already 0.
    /// </summary>
    [Fact]
    public void TheCountdownDropsEverySecondAndStopsAtZeroShowingOneLast()
    {
        var world = new World();
        var text = world.Create("t").AddComponent<Text>();
        var countdown = world.Create("c").AddComponent<GGTimeDaoMono>();
        countdown.txN = text;
        world.RunFor(1.06, 0.02);
        Assert.Equal("倒计时：29s", text.Value);
        world.RunFor(40, 0.02);

        Assert.Equal(0, countdown.timeN);
        Assert.Equal("倒计时：1s", text.Value);
    }
}
