using QZ.Client.account;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.Rendering;

namespace QZ.Client.ui;

/// The display settings saved with the other settings: window mode and vertical sync go to the
/// host, the clarity switches (damage numbers, screen shake, flashes, effect density) are read by
/// the stage's presentation, and the joystick placement goes to the stage joystick. Applied when
/// read and whenever the settings are written.
public class ClaritySettings : Singleton<ClaritySettings>
{
    public bool ShowShangHai { get; private set; } = true;
    public bool ScreenShake { get; private set; } = true;
    public bool Flashes { get; private set; } = true;
    public int EffectDensity { get; private set; } = 2;
    public bool JoystickFixed { get; private set; }

    private bool listening;
    private int effectCount;

    public void Init()
    {
        Apply(QZUserLoginManager.Instance.ReadUserLoginSetting());
        if (!listening)
        {
            QZUserLoginManager.Instance.AcOnSettingWritten += Apply;
            listening = true;
        }
    }

    /// Takes a settings record; values out of range fall back to the defaults.
    public void Apply(UserSettingData? data)
    {
        if (data == null)
        {
            return;
        }

        ShowShangHai = data.ShowShangHai;
        ScreenShake = data.ScreenShake;
        Flashes = data.Flashes;
        EffectDensity = data.EffectDensity is >= 0 and <= 2 ? data.EffectDensity : 2;
        JoystickFixed = data.JoystickFixed;
        if (GameStartManager.Instance?.joystick is Joystick stick)
        {
            stick.fixedBase = JoystickFixed;
        }
        if (World.Current is { } world)
        {
            world.Screen.RequestedFullScreen = data.WindowMode == 1;
            world.Screen.VSync = data.VSync;
            if (world.MainCamera?.Owner.GetComponent<Camera2D>() is { } camera)
            {
                camera.shakeEnabled = ScreenShake;
            }
        }
    }

    /// Whether the next stage effect is shown: all at full density, every second at medium,
    /// every fourth at low.
    public bool TakeEffect()
    {
        int every = EffectDensity switch { 2 => 1, 1 => 2, _ => 4 };
        return effectCount++ % every == 0;
    }
}
