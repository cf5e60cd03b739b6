/*
 * Covers the settings, home and loading windows, and the refusal of a module signed with a foreign
 * key. Each test creates its own ModuleRig in a using declaration, which lets the signature test
 * pass in a different DLL and gives every other test freshly copied settings files. The usual path
 * is to seed the login manager, open a window, act on its controls, and then check both the window
 * manager and the settings read back from the manager.
 */
using System.Security.Cryptography;
using QZ.Client.account;
using QZ.Client.hotfix;
using QZ.Client.Tests.ui.windows;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.UI;

namespace QZ.Client.Tests.hotfixmodule;

/// The module's settings, home and loading windows, and the module's signature check.
[Collection(SharedStateCollection.Name)]
public sealed class OtherWindowTests
{
    /// <summary>
    /// Asks the manager again at each access, so take it after the save whose result is wanted.
    /// </summary>
    private static UserSettingData Saved => QZUserLoginManager.Instance.ReadUserLoginSetting()!;

    [Fact]
    public void SettingsShowTheSavedVolumesAndSaveTheNewOnesLeavingThePasswordAlone()
    {
        using var rig = new ModuleRig();
        QZUserLoginManager.Instance.SetLocalXmlAcAndPs("daoyou01", "secret88");
        UISettingPanel panel = rig.Open("UISettingPanel").MyGameObj!.GetComponent<UISettingPanel>()!;
        // These are the volumes of the packaged settings file; saving the account just before must
        // not have changed them.
        Assert.Equal((0.5f, 1f, 1f), (panel.bgSlider!.value, panel.btnSlider!.value, panel.eftSlider!.value));
        Text bgLabel = panel.Owner.Transform.Find("Panel/txBgValue")!.Owner.GetComponent<Text>()!;
        Assert.Equal("50%", bgLabel.Value);

        // Pressing at the left quarter of the music slider drags its value there.
        RectTransform bgRect = panel.bgSlider.Owner.GetComponent<RectTransform>()!;
        var input = rig.Client.World.Input;
        // A quarter of the width from the left edge, at mid-height, should give 0.25. The
        // comparison allows for rounding at two decimals because the point passes through screen
        // coordinates.
        input.MousePosition = bgRect.Canvas!.CanvasToScreen(new System.Numerics.Vector2(bgRect.Rect.X + bgRect.Rect.Width / 4, bgRect.Rect.Y + bgRect.Rect.Height / 2));
        input.SetMouseButton(QZ.Engine.Input.MouseButton.Left, true);
        rig.Client.Step();
        input.SetMouseButton(QZ.Engine.Input.MouseButton.Left, false);
        rig.Client.Step();
        Assert.Equal(0.25f, panel.bgSlider.value, 2);
        Assert.Equal("25%", bgLabel.Value);
        panel.btnSlider.value = 0.4f;
        panel.eftSlider.value = 0f;

        rig.Click(panel.btnSave!);

        UserSettingData saved = Saved;
        Assert.Equal(0.25f, saved.AuBeiJingValue, 2);
        Assert.Equal((0.4f, 0f), (saved.AuAnNiuValue, saved.AuEffctValue));
        // Saving the volumes must carry the stored account and password along unchanged.
        Assert.Equal(("daoyou01", "secret88"), (saved.Account, saved.Password));
        Assert.Null(rig.Manager.FindWindowByName<Window>("UISettingPanel"));
    }

    public static TheoryData<string> SaveFailures => new() { "file cannot be written", "file gone" };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void ASaveThatFailsSaysSoAndKeepsTheWindowOpen(string failure)
    {
        using var rig = new ModuleRig();
        string file = Path.Combine(rig.Client.ConfigData, QZUserLoginManager.SettingFileName);
        // Taken before the window opens, to show later that a failed save left the old content in
        // place.
        string before = File.ReadAllText(file);
        UISettingPanel panel = rig.Open("UISettingPanel").MyGameObj!.GetComponent<UISettingPanel>()!;
        panel.bgSlider!.value = 0.9f;
        // The file is replaced through a temporary one beside it; a folder in its place stands
        // for a full or read-only disk (the tests may run as root, whom permissions do not stop).
        if (failure == "file gone")
        {
            File.Delete(file);
        }
        else
        {
            Directory.CreateDirectory(file + ".tmp");
        }

        rig.Click(panel.btnSave!);

        Assert.Equal("设置保存失败,请检查存储空间后重试", rig.Client.Remind.showTx!.Text);
        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UISettingPanel"));
        // The window keeps the unsaved value, so the player can press save again without setting
        // it anew.
        Assert.Equal(0.9f, panel.bgSlider.value);
        // When the file itself was deleted there is nothing to compare.
        if (failure != "file gone")
        {
            Assert.Equal(before, File.ReadAllText(file));
        }
    }

    [Fact]
    public void LeavingSettingsWithoutSavingKeepsTheFile()
    {
        using var rig = new ModuleRig();
        UISettingPanel panel = rig.Open("UISettingPanel").MyGameObj!.GetComponent<UISettingPanel>()!;
        panel.bgSlider!.value = 0.9f;
        rig.Click(panel.btnOver!);
        // The slider stood at 0.9, but leaving through btnOver writes nothing and the packaged 0.5
        // remains.
        Assert.Equal(0.5f, Saved.AuBeiJingValue);
        Assert.Null(rig.Manager.FindWindowByName<Window>("UISettingPanel"));
    }

    [Fact]
    public void HomeShowsTheAccountAndIdOpensSettingsAndReturnsToLogin()
    {
        using var rig = new ModuleRig();
        QZUserLoginManager.Instance.SetLocalXmlAcAndPs("daoyou01", "secret88");
        QZUserLoginManager.Instance.SetId(17);
        UIQZHomeAPanel panel = rig.Open("UIQZHomeAPanel").MyGameObj!.GetComponent<UIQZHomeAPanel>()!;
        // Takes a path relative to the panel, so a renamed or moved node makes the lookup fail
        // instead of returning empty text.
        string Shown(string path) => panel.Owner.Transform.Find(path)!.Owner.GetComponent<Text>()!.Value;
        Assert.Equal("道友: daoyou01", Shown("Info/txAccount"));
        Assert.Equal("ID: 17", Shown("Info/txId"));

        rig.Click(panel.btnMusic!);
        Window settings = rig.Manager.FindWindowByName<Window>("UISettingPanel")!;
        // The open settings window covers the home panel: its buttons take no clicks.
        rig.Click(panel.btnCloseHome!);
        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZHomeAPanel"));
        // Settings must be closed first; only then does the same click on the home panel's close
        // button take effect.
        rig.Click(settings.MyGameObj!.GetComponent<UISettingPanel>()!.btnOver!);

        rig.Click(panel.btnCloseHome!);
        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZHomeAPanel"));
        Assert.Null(rig.Manager.FindWindowByName<Window>("UISettingPanel"));
        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZLoginPanel"));
        // Catches errors that the client logged on the way without throwing.
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void LoadingBarFillsOverThePanelSwitch()
    {
        using var rig = new ModuleRig();
        Window window = rig.Open("UIQZLodingPanel");
        Image bar = window.MyGameObj!.Transform.Find("Track/imgProgress")!.Owner.GetComponent<Image>()!;
        Text percent = window.MyGameObj.Transform.Find("txProgress")!.Owner.GetComponent<Text>()!;
        Assert.Equal(0f, bar.FillAmount);

        // Half the bar after 1.5 seconds fits a three-second fill. The later two seconds bring the
        // total to 3.5, past the end, where the bar has to stop at 1. OnUpdate is called by hand
        // because the rig does not update windows.
        rig.Client.Run(1.5);
        rig.Manager.OnUpdate();
        Assert.Equal(0.5f, bar.FillAmount, 2);
        Assert.Equal("加载中... 50%", percent.Value);

        rig.Client.Run(2);
        rig.Manager.OnUpdate();
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal("加载中... 100%", percent.Value);
    }

    [Fact]
    public void TheModuleSignedWithAnotherKeyIsRefusedAndNoWindowOpens()
    {
        // The rig still registers the public key of ModuleFiles.Key, so this signature cannot
        // match. Building the rig does not throw; the refusal shows up as a logged error.
        using var rig = new ModuleRig(ModuleFiles.SignedDll(ECDsa.Create(ECCurve.NamedCurves.nistP256)));
        Assert.Contains("hot-fix module refused: hot-fix module signature does not match", rig.Errors);
        Assert.Null(ILRuntimeManager.Instance.AppDomain!.Module);
        // Calls the manager directly because rig.Open turns a null window into an exception.
        Assert.Null(rig.Manager.OpenWindow("UIQZLoginPanel", true, true, null));
    }
}
