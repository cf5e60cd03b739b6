/*
 * Checks the difficulty button by building one from bare scene objects, calling Init and pressing
 * it. A press on an unlocked button arrives in the selected list through the stage manager's
 * callback; a locked one shows a reminder instead. The callback sits on a shared manager, so
 * Dispose clears it.
 */
using QZ.Client.stage;
using QZ.Client.Tests.net;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.Tests.stage;

[Collection(SharedStateCollection.Name)]
public sealed class DifficultyButtonTests : IDisposable
{
    private readonly ClientWorld world = new();
    private readonly List<int> selected = new();

    public DifficultyButtonTests() => QZAGuanKaManager.Instance.AcSelectNanDu = selected.Add;

    public void Dispose()
    {
        QZAGuanKaManager.Instance.AcSelectNanDu = null;
        world.Dispose();
    }

    /// <summary>
    /// The component's fields are filled by hand and must all be set before Init, which writes the
    /// label and switches the two lock objects.
    /// </summary>
    private BtnNanDuMono Button()
    {
        SceneObject obj = world.World.Create("nanDu");
        var button = obj.AddComponent<BtnNanDuMono>();
        button.btnSelect = obj.AddComponent<Button>();
        button.txNanDu = world.World.Create("tx", obj.Transform).AddComponent<Text>();
        button.objSuo = world.World.Create("suo", obj.Transform);
        button.objBuSuo = world.World.Create("buSuo", obj.Transform);
        return button;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ButtonShowsItsDifficultyAndLockState(bool unlocked)
    {
        BtnNanDuMono button = Button();
        button.Init(3, unlocked);

        Assert.Equal("难度（3）", button.txNanDu!.Value);
        Assert.Equal((unlocked, !unlocked), (button.objBuSuo!.ActiveSelf, button.objSuo!.ActiveSelf));
    }

    [Fact]
    public void UnlockedButtonChoosesItsDifficultyAndALockedOneSaysWhy()
    {
        BtnNanDuMono open = Button();
        open.Init(2, true);
        BtnNanDuMono locked = Button();
        locked.Init(3, false);

        open.btnSelect!.Press();
        locked.btnSelect!.Press();

        Assert.Equal([2], selected);
        Assert.Equal(BtnNanDuMono.LockedRemind, world.Remind.showTx!.Text);
        // A second Init must not leave two listeners behind: the next press adds one entry, giving
        // [2, 2] and not [2, 2, 2].
        open.Init(2, true);
        open.btnSelect.Press();
        Assert.Equal([2, 2], selected);
        open.Dispose();
        // Dispose has to take the press listener off the button again.
        Assert.Equal(0, open.btnSelect.onClick.Count);
    }
}
