using System.Numerics;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Client.ui;
using QZ.Engine;
using QZ.Engine.Input;

namespace HotILRuntime;

/// Where a fixed joystick rests: where the player placed it (kept on the server, measured from
/// the screen centre), held on screen; a stick never placed rests at the lower left.
public static class FixedStick
{
    public const string PlaceHint = "点击屏幕放置摇杆 ";

    public static void Apply()
    {
        if (GameStartManager.Instance is not { joystick: Joystick stick, objMyJoystick: { } obj } || World.Current is not { } world)
        {
            return;
        }

        bool isFixed = ClaritySettings.Instance.JoystickFixed;
        stick.fixedBase = isFixed;
        if (!isFixed)
        {
            return;
        }

        float w = world.Screen.Width, h = world.Screen.Height, r = stick.radius;
        Vector3 local = obj.Transform.LocalPosition;
        Vector2 point = local.X == 0 && local.Y == 0 ? new Vector2(w * 0.15f, h * 0.45f) : new Vector2(local.X + w / 2, local.Y + h / 2);
        stick.restPoint = new Vector2(Math.Clamp(point.X, r, Math.Max(r, w - r)), Math.Clamp(point.Y, r, Math.Max(r, h - r)));
    }
}

/// Six seconds of placing the fixed stick: a click puts it there and the place goes to the
/// server when the countdown ends; cancelling puts it back and sends nothing.
public sealed class StickPlacement
{
    private Action<int>? show;
    private Vector3 before;

    public bool Placing => show != null;

    /// Starts placing; `onSeconds` sees the seconds left, 0 once placing is over (ended or
    /// cancelled). False when already placing or when the countdown has no host to run on.
    public bool Begin(Action<int> onSeconds)
    {
        if (Placing)
        {
            return false;
        }

        QZMyJoystickManager joystick = QZMyJoystickManager.Instance;
        before = GameStartManager.Instance?.objMyJoystick?.Transform.LocalPosition ?? default;
        show = onSeconds;
        joystick.AcOnCloseSet += OnSeconds;
        joystick.SetPosBool(true);
        joystick.QiDongCloseTime();
        // Without its host the countdown never runs and placing would never end.
        if (joystick.mono is not { Owner.ActiveInHierarchy: true })
        {
            Cancel();
            return false;
        }

        onSeconds(QZMyJoystickManager.CountdownSeconds);
        return true;
    }

    public void Cancel()
    {
        if (!Placing)
        {
            return;
        }

        Action<int> last = Stop();
        QZMyJoystickManager.Instance.SetPosBool(false);
        QZMyJoystickManager.Instance.SetPos(before);
        FixedStick.Apply();
        last(0);
    }

    private void OnSeconds(int seconds)
    {
        if (seconds > 0)
        {
            show?.Invoke(seconds);
            return;
        }

        // The manager has sent the place; the stick rests there from now on.
        Action<int> last = Stop();
        FixedStick.Apply();
        last(0);
    }

    private Action<int> Stop()
    {
        Action<int> last = show!;
        show = null;
        QZMyJoystickManager.Instance.AcOnCloseSet -= OnSeconds;
        return last;
    }
}
