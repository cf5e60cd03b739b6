using QZ.Client.data;

namespace QZ.Client.account;

/// The saved account and the sound volumes, kept in "UserSettingData.xml". The password is
/// held in the credential store; the file's element stays empty.
public class UserSettingData : ExcelBase
{
    public string? Account { get; set; }

    public string? Password { get; set; }

    public float AuBeiJingValue { get; set; }

    public float AuAnNiuValue { get; set; }

    public float AuEffctValue { get; set; }

    /// Items separated by "@"; "0" and "0;0" mean no items.
    public string? ServerStr { get; set; }

    /// 0 a window, 1 full screen. Files written before these settings existed read the defaults.
    public int WindowMode { get; set; }

    public bool VSync { get; set; }

    /// Floating damage numbers in a stage.
    public bool ShowShangHai { get; set; } = true;

    public bool ScreenShake { get; set; } = true;

    public bool Flashes { get; set; } = true;

    /// Share of stage effects shown: 0 low, 1 medium, 2 full.
    public int EffectDensity { get; set; } = 2;

    /// The stage joystick rests at the place the player gave it (kept on the server) instead of
    /// appearing wherever a press begins.
    public bool JoystickFixed { get; set; }
}
