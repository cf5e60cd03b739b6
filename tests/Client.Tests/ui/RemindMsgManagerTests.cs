/*
 * Checks how long reminder texts stay visible by stepping a virtual clock to just before and just
 * after each expected change. One test covers the line that replaces its text at once; the theory
 * runs the same script against the two lines that queue theirs.
 */
using QZ.Client.Tests.net;
using QZ.Client.ui;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.ui;

/// The three reminder lines on the virtual clock.
[Collection(SharedStateCollection.Name)]
public sealed class RemindMsgManagerTests : IDisposable
{
    private readonly ClientWorld world = new();

    public void Dispose() => world.Dispose();

    private RemindMsgManager Remind => world.Remind;

    [Fact]
    public void NewToastReplacesTheShownOneAtOnceAndTheEarliestWaitHidesIt()
    {
        Remind.DebugLog("first", 2f);
        Assert.Equal("first", Remind.showTx!.Text);
        Assert.True(Remind.showObj!.ActiveSelf);
        // The first line shows its text directly and leaves nothing queued.
        Assert.Empty(Remind.allMsg);

        world.Run(1);
        Remind.DebugLog("second", 5f);
        Assert.Equal("second", Remind.showTx.Text);

        // The clock reaches 1.98 s here and 2.02 s after the next run. The first text's 2 s wait
        // therefore hides the second text, although that one asked for 5 s.
        world.Run(0.98);
        Assert.True(Remind.showObj.ActiveSelf);
        world.Run(0.04);
        Assert.False(Remind.showObj.ActiveSelf);
        Assert.Equal("", Remind.showTx.Text);
    }

    public static TheoryData<string, float> QueuedLines => new()
    {
        { nameof(RemindMsgManager.DebugLog2), RemindMsgManager.GunDongSeconds },
        { nameof(RemindMsgManager.DebugLog3), RemindMsgManager.XiaBuSeconds },
    };

    [Theory]
    [MemberData(nameof(QueuedLines))]
    public void QueuedLineShowsItsTextsOneAfterAnotherThenHidesAndIdles(string method, float seconds)
    {
        bool scrolling = method == nameof(RemindMsgManager.DebugLog2);
        Action<string> show = scrolling ? Remind.DebugLog2 : Remind.DebugLog3;
        SceneObject line = scrolling ? Remind.objGD! : Remind.objXB!;
        TextElement text = scrolling ? Remind.txGD! : Remind.txXB!;
        Func<bool> busy = () => scrolling ? Remind.isGDing : Remind.isXBing;

        show("a");
        show("b");
        // An empty string takes a full turn in the queue like the other texts.
        show("");
        foreach (var expected in new[] { "a", "b", "" })
        {
            Assert.True(line.ActiveSelf);
            Assert.Equal(expected, text.Text);
            // Stopping 0.02 s short shows that the text lasts its whole time; the remaining 0.02 s
            // brings in the next one or hides the line.
            world.Run(seconds - 0.02);
            Assert.Equal(expected, text.Text);
            world.Run(0.02);
        }

        Assert.False(line.ActiveSelf);
        Assert.False(busy());
        Assert.Equal("", text.Text);
        // A line that has gone idle must start again on the next call.
        show("again");
        Assert.Equal("again", text.Text);
    }
}
