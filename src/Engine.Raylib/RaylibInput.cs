/*
 * Copies Raylib's current device readings into the caller's InputState each time Poll is called.
 * Keys go through a table built once at type initialization, then come mouse and queued
 * characters, then the sticks and pad buttons through two helpers. The instance holds no state of
 * its own; everything comes from Raylib's global state, so a window must be open before polling.
 * Key, button and axis values are overwritten on each poll, while wheel movement and text are
 * added to what the InputState already holds.
 */
using System.Numerics;
using QZ.Engine.Input;
using Rl = Raylib_cs.Raylib;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.MouseButton;
using RlKey = Raylib_cs.KeyboardKey;
using RlPad = Raylib_cs.GamepadButton;

namespace QZ.Engine.Raylib;

/// Feeds the engine's input state from the Raylib window: keys, mouse (y flipped so the
/// origin is bottom-left), typed characters and the first gamepad's sticks and buttons. WASD and the arrow keys
/// (and the gamepad's D-pad) also drive the left stick, so the on-screen joystick works
/// without an analogue stick.
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, RlKey Raylib)[] keyMap = BuildKeyMap();

    /// Every engine gamepad button with the Raylib button that feeds it.
    public static readonly IReadOnlyList<(GamepadButton Button, RlPad Raylib)> MappedPadButtons =
    [
        (GamepadButton.A, RlPad.RightFaceDown), (GamepadButton.B, RlPad.RightFaceRight),
        (GamepadButton.X, RlPad.RightFaceLeft), (GamepadButton.Y, RlPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RlPad.LeftTrigger1), (GamepadButton.RightShoulder, RlPad.RightTrigger1),
        (GamepadButton.Back, RlPad.MiddleLeft), (GamepadButton.Start, RlPad.MiddleRight),
        (GamepadButton.DPadUp, RlPad.LeftFaceUp), (GamepadButton.DPadDown, RlPad.LeftFaceDown),
        (GamepadButton.DPadLeft, RlPad.LeftFaceLeft), (GamepadButton.DPadRight, RlPad.LeftFaceRight),
    ];
    /// <summary>
    /// Index of the pad that is read; pads at other indexes are ignored.
    /// </summary>
    private const int Gamepad = 0;
    /// <summary>
    /// Compared with the stick's length, not with each axis: (0.1, 0.12) has length about 0.156 and
    /// passes, while (0.1, 0.1) at about 0.141 reads as zero.
    /// </summary>
    private const float StickDeadZone = 0.15f;

    /// Every engine key with the Raylib key that feeds it.
    public static IReadOnlyList<(Key Key, RlKey Raylib)> MappedKeys => keyMap;

    public void Poll(InputState input)
    {
        // Released keys are written too, as false, so a key let go since the last poll does not
        // stay down.
        foreach (var (key, raylib) in keyMap)
        {
            // The keypad's Enter submits a form like the main one.
            input.SetKey(key, KeyHeld(raylib) || key == Key.Enter && KeyHeld(RlKey.KpEnter));
        }

        // Read on each poll because the window can be resized. In a 720-pixel-high window a Raylib
        // y of 100 becomes 620.
        int height = Rl.GetScreenHeight();
        var mouse = Rl.GetMousePosition();
        input.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        input.MouseWheel += Rl.GetMouseWheelMove();
        input.SetMouseButton(MouseButton.Left, Rl.IsMouseButtonDown(RlButton.Left));
        input.SetMouseButton(MouseButton.Right, Rl.IsMouseButtonDown(RlButton.Right));
        input.SetMouseButton(MouseButton.Middle, Rl.IsMouseButtonDown(RlButton.Middle));

        // Raylib queues typed characters and returns 0 once the queue is empty, so several typed
        // within one frame all arrive, in order.
        for (int c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
        {
            input.AddText(c);
        }

        PollSticks(input);
        PollPadButtons(input);
    }

    private static void PollPadButtons(InputState input)
    {
        // With no pad every button is written as up, so one held while the pad is unplugged does
        // not stick.
        bool pad = Rl.IsGamepadAvailable(Gamepad);
        foreach (var (button, raylib) in MappedPadButtons)
        {
            input.SetGamepadButton(button, pad && (Rl.IsGamepadButtonDown(Gamepad, raylib) || Rl.IsGamepadButtonPressed(Gamepad, raylib)));
        }
    }

    // A tap that starts and ends within one window frame still reads as pressed.
    private static bool KeyHeld(RlKey key) => Rl.IsKeyDown(key) || Rl.IsKeyPressed(key);

    private static void PollSticks(InputState input)
    {
        bool pad = Rl.IsGamepadAvailable(Gamepad);
        input.GamepadConnected = pad;
        var left = pad ? Stick(RlAxis.LeftX, RlAxis.LeftY) : Vector2.Zero;
        // The D-pad counts only while the analogue stick rests inside its dead zone.
        if (pad && left == Vector2.Zero)
        {
            left = DirectionalPad();
        }

        var right = pad ? Stick(RlAxis.RightX, RlAxis.RightY) : Vector2.Zero;

        // Read last so that held movement keys replace the pad's left stick altogether; the two
        // are not added. Opposite keys cancel to zero and leave the pad in control.
        var keys = KeyboardStick();
        if (keys != Vector2.Zero)
        {
            left = keys;
        }

        input.SetAxis(GamepadAxis.LeftX, left.X);
        input.SetAxis(GamepadAxis.LeftY, left.Y);
        input.SetAxis(GamepadAxis.RightX, right.X);
        input.SetAxis(GamepadAxis.RightY, right.Y);
        input.SetAxis(GamepadAxis.LeftTrigger, pad ? Trigger(RlAxis.LeftTrigger) : 0);
        input.SetAxis(GamepadAxis.RightTrigger, pad ? Trigger(RlAxis.RightTrigger) : 0);
    }

    /// The keyboard's stick: unit length on diagonals too, y up.
    public static Vector2 KeyboardStick()
    {
        float x = Held(RlKey.D, RlKey.Right) - Held(RlKey.A, RlKey.Left);
        float y = Held(RlKey.W, RlKey.Up) - Held(RlKey.S, RlKey.Down);
        var v = new Vector2(x, y);
        // Normalizing a zero vector would give NaN, so it is returned as it is. D and W together
        // give (1, 1), which becomes about (0.707, 0.707).
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    private static Vector2 DirectionalPad()
    {
        float x = PadHeld(RlPad.LeftFaceRight) - PadHeld(RlPad.LeftFaceLeft);
        float y = PadHeld(RlPad.LeftFaceUp) - PadHeld(RlPad.LeftFaceDown);
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    private static float PadHeld(RlPad button) => Rl.IsGamepadButtonDown(Gamepad, button) ? 1 : 0;

    /// <summary>
    /// Two keys for one direction count once: D and Right together still give 1.
    /// </summary>
    private static float Held(RlKey a, RlKey b) => Rl.IsKeyDown(a) || Rl.IsKeyDown(b) ? 1 : 0;

    private static Vector2 Stick(RlAxis x, RlAxis y)
    {
        // Raylib's stick y points down; the engine's points up.
        var v = new Vector2(Rl.GetGamepadAxisMovement(Gamepad, x), -Rl.GetGamepadAxisMovement(Gamepad, y));
        // Values past the dead zone are not rescaled, so the output jumps from 0 to about 0.15 at
        // its edge.
        return v.Length() < StickDeadZone ? Vector2.Zero : v;
    }

    // Raylib reports triggers in -1 (released) .. 1 (pulled).
    private static float Trigger(RlAxis axis) => (Rl.GetGamepadAxisMovement(Gamepad, axis) + 1) / 2;

    /// <summary>
    /// The loops pair keys by offset, so both enums must number A to Z, the digits and F1 to F12
    /// consecutively and in the same order; for example i = 2 pairs C with C. Keys outside those
    /// runs are listed by hand.
    /// </summary>
    private static (Key, RlKey)[] BuildKeyMap()
    {
        var map = new List<(Key, RlKey)>();
        for (int i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, RlKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            map.Add((Key.Alpha0 + i, RlKey.Zero + i));
        }

        for (int i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, RlKey.F1 + i));
        }

        map.AddRange([
            (Key.Space, RlKey.Space), (Key.Enter, RlKey.Enter), (Key.Escape, RlKey.Escape),
            (Key.Backspace, RlKey.Backspace), (Key.Tab, RlKey.Tab), (Key.Delete, RlKey.Delete),
            (Key.Insert, RlKey.Insert), (Key.Home, RlKey.Home), (Key.End, RlKey.End),
            (Key.PageUp, RlKey.PageUp), (Key.PageDown, RlKey.PageDown),
            (Key.Left, RlKey.Left), (Key.Right, RlKey.Right), (Key.Up, RlKey.Up), (Key.Down, RlKey.Down),
            (Key.LeftShift, RlKey.LeftShift), (Key.RightShift, RlKey.RightShift),
            (Key.LeftControl, RlKey.LeftControl), (Key.RightControl, RlKey.RightControl),
            (Key.LeftAlt, RlKey.LeftAlt), (Key.RightAlt, RlKey.RightAlt),
            (Key.Minus, RlKey.Minus), (Key.Equals, RlKey.Equal), (Key.Comma, RlKey.Comma),
            (Key.Period, RlKey.Period), (Key.Slash, RlKey.Slash), (Key.Semicolon, RlKey.Semicolon),
            (Key.Quote, RlKey.Apostrophe), (Key.LeftBracket, RlKey.LeftBracket),
            (Key.RightBracket, RlKey.RightBracket), (Key.Backslash, RlKey.Backslash),
            (Key.BackQuote, RlKey.Grave),
        ]);
        return [.. map];
    }
}
