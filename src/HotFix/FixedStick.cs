using System.Numerics;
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
