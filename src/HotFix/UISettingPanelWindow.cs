/*
 * Lets the player edit settings in the controls and commits them only on save. OnAwake finds the
 * controls and wires them, and OnShow loads the stored values, or defaults, without raising change
 * events. Until Save runs, the edits live only in the controls and in the density field; moving a
 * slider just updates its label. Save reads the file again, lays the control values over it,
 * writes it and closes the window if that worked.
 */
using QZ.Client.account;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.UI;

namespace HotILRuntime;

/// The settings window: background-music, button-sound and effect volumes, window mode, vertical
/// sync, the clarity switches and the joystick placement, saved to the user settings file when the player presses save;
/// closing without saving (or Esc) keeps the old values.
public class UISettingPanelWindow : Window
{
    public const string Saved = "设置已保存";
    public const string NotSaved = "设置保存失败,请检查存储空间后重试";

    private UISettingPanel? panel;
    private Text? bgValue;
    private Text? btnValue;
    private Text? eftValue;
    private Toggle? togFullScreen;
    private Toggle? togVSync;
    private Toggle? togShangHai;
    private Toggle? togShake;
    private Toggle? togFlash;
    private Toggle? togJoystickFixed;
    private Button? btnDensity;
    /// <summary>
    /// Index into DensityNames, so it must stay within 0 to 2. Kept in a field because the density
    /// control is a button and holds no value itself.
    /// </summary>
    private int density = 2;
    private readonly KeyNav nav = new();

    public static readonly string[] DensityNames = ["低", "中", "高"];

    public void OnAwake()
    {
        base.OnAwake(null);
        panel = MyGameObj?.GetComponent<UISettingPanel>() ?? MyGameObj?.GetComponentInChildren<UISettingPanel>(true);
        if (panel == null)
        {
            return;
        }

        bgValue = UiFind.Named<Text>(MyGameObj, "txBgValue");
        btnValue = UiFind.Named<Text>(MyGameObj, "txBtnValue");
        eftValue = UiFind.Named<Text>(MyGameObj, "txEftValue");
        togFullScreen = UiFind.Named<Toggle>(MyGameObj, "togFullScreen");
        togVSync = UiFind.Named<Toggle>(MyGameObj, "togVSync");
        togShangHai = UiFind.Named<Toggle>(MyGameObj, "togShangHai");
        togShake = UiFind.Named<Toggle>(MyGameObj, "togShake");
        togFlash = UiFind.Named<Toggle>(MyGameObj, "togFlash");
        togJoystickFixed = UiFind.Named<Toggle>(MyGameObj, "togJoystickFixed");
        btnDensity = UiFind.Named<Button>(MyGameObj, "btnDensity");
        // Adding 2 modulo 3 steps down by one and wraps: 2 gives 1, 1 gives 0, 0 gives 2, so the
        // value stays a valid index.
        AddButtonClickListener(btnDensity, () => ShowDensity((density + 2) % 3));
        AddButtonClickListener(panel.btnSave, Save);
        AddButtonClickListener(panel.btnOver, () => UIManagerTools.Instance.CloseUISettingPanel());
        Watch(panel.bgSlider, bgValue);
        Watch(panel.btnSlider, btnValue);
        Watch(panel.eftSlider, eftValue);
    }

    public new void OnShow(object? parms)
    {
        if (panel == null)
        {
            return;
        }

        UserSettingData? data = QZUserLoginManager.Instance.ReadUserLoginSetting();
        // With no settings file, data is null and each control falls back to the default after the
        // ??.
        Show(panel.bgSlider, bgValue, data?.AuBeiJingValue ?? 1);
        Show(panel.btnSlider, btnValue, data?.AuAnNiuValue ?? 1);
        Show(panel.eftSlider, eftValue, data?.AuEffctValue ?? 1);
        Set(togFullScreen, data?.WindowMode == 1);
        Set(togVSync, data?.VSync ?? false);
        Set(togShangHai, data?.ShowShangHai ?? true);
        Set(togShake, data?.ScreenShake ?? true);
        Set(togFlash, data?.Flashes ?? true);
        Set(togJoystickFixed, data?.JoystickFixed ?? false);
        // A stored density outside 0 to 2, or no file, becomes 2; a stored 7 would otherwise
        // overrun DensityNames.
        ShowDensity(data?.EffectDensity is >= 0 and <= 2 ? data.EffectDensity : 2);
    }

    public new void OnUpdate()
    {
        if (panel == null)
        {
            return;
        }

        if (MenuInput.Back())
        {
            UIManagerTools.Instance.CloseUISettingPanel();
            // Stops here so that key navigation does not run on a panel that was just asked to
            // close.
            return;
        }
        nav.Update(panel.Owner);
    }

    /// <summary>
    /// Skips the change event, so filling in stored values does not look like player input.
    /// </summary>
    private static void Set(Toggle? toggle, bool on) => toggle?.SetIsOnWithoutNotify(on);

    private void ShowDensity(int value)
    {
        // Stored before the label lookup, so Save gets the right value even when the button or its
        // text is missing.
        density = value;
        if (btnDensity?.Owner.GetComponentInChildren<Text>() is { } label)
        {
            label.Value = "特效密度: " + DensityNames[value];
        }
    }

    public new void OnClose()
    {
        // Drops the label updates added by Watch in OnAwake. This clears the sliders' other
        // code-added listeners as well.
        panel?.bgSlider?.onValueChanged.RemoveAllListeners();
        panel?.btnSlider?.onValueChanged.RemoveAllListeners();
        panel?.eftSlider?.onValueChanged.RemoveAllListeners();
        base.OnClose();
    }

    /// Percent text of a volume, as the value labels show it.
    public static string Percent(float volume) => (int)MathF.Round(Math.Clamp(volume, 0, 1) * 100) + "%";

    private void Save()
    {
        if (panel == null)
        {
            return;
        }

        // Starts from the stored data rather than a new object, so settings this window does not
        // show, such as the account, survive the write.
        UserSettingData? data = QZUserLoginManager.Instance.ReadUserLoginSetting();
        if (data == null)
        {
            UIManager.Instance.Log.Error("settings file missing; volumes not saved");
            RemindMsgManager.Instance?.DebugLog(NotSaved, 2);
            return;
        }
        // A missing slider keeps the stored volume, and the toggles from VSync down follow the
        // same rule. WindowMode differs: it is 1 only for a ticked toggle and 0 otherwise, also
        // when the toggle is absent.
        data.AuBeiJingValue = panel.bgSlider?.value ?? data.AuBeiJingValue;
        data.AuAnNiuValue = panel.btnSlider?.value ?? data.AuAnNiuValue;
        data.AuEffctValue = panel.eftSlider?.value ?? data.AuEffctValue;
        data.WindowMode = togFullScreen?.isOn == true ? 1 : 0;
        data.VSync = togVSync?.isOn ?? data.VSync;
        data.ShowShangHai = togShangHai?.isOn ?? data.ShowShangHai;
        data.ScreenShake = togShake?.isOn ?? data.ScreenShake;
        data.Flashes = togFlash?.isOn ?? data.Flashes;
        data.JoystickFixed = togJoystickFixed?.isOn ?? data.JoystickFixed;
        data.EffectDensity = density;
        // None keeps the saved password where it is.
        data.Password = null;
        // A failed save keeps the window open with the player's values, to try again.
        if (!QZUserLoginManager.Instance.WriteUserLoginSetting(data))
        {
            RemindMsgManager.Instance?.DebugLog(NotSaved, 2);
            return;
        }
        RemindMsgManager.Instance?.DebugLog(Saved, 1);
        // Reached only after a successful write, so closing also tells the player that the values
        // were kept.
        UIManagerTools.Instance.CloseUISettingPanel();
    }

    private static void Watch(Slider? slider, Text? label)
    {
        slider?.onValueChanged.AddListener(v =>
        {
            // The label is optional; without it the slider still works and is still saved.
            if (label != null)
            {
                label.Value = Percent(v);
            }
        });
    }

    private static void Show(Slider? slider, Text? label, float value)
    {
        if (slider == null)
        {
            return;
        }

        // Volumes run from 0 to 1, the range Percent expects.
        slider.minValue = 0;
        slider.maxValue = 1;
        slider.SetValueWithoutNotify(value);
        if (label != null)
        {
            // Written by hand because the silent set above does not trigger Watch. It reads the
            // slider back, so the text matches what the slider holds: 0.456 shows as 46%.
            label.Value = Percent(slider.value);
        }
    }
}
