using QZ.Client.startup;

namespace QZ.Client.stage;

/// The global stop flag: while set, enemies stand, skill projectiles hold and the joystick is
/// ignored.
public class QZXiTongManager : Singleton<QZXiTongManager>
{
    public bool IsStopXiTong { get; private set; }

    public Action<bool>? OnXiTongStopChange;

    public void Init() => IsStopXiTong = false;

    public void SetIsStop(bool value)
    {
        IsStopXiTong = value;
        OnXiTongStopChange?.Invoke(value);
    }

    public void Dispose() { }
}
