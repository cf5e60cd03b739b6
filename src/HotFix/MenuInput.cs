using QZ.Engine;
using QZ.Engine.Input;

namespace HotILRuntime;

/// The menu actions of this frame from keyboard and gamepad alike: a gamepad's A does what
/// Enter does, B what Esc does, the D-pad what the arrows do.
public static class MenuInput
{
    private static InputState? Input => World.Current?.Input;

    /// Presses the focused button: Enter, Space or A.
    public static bool Confirm() => Input is { } i
        && (i.GetKeyDown(Key.Enter) || i.GetKeyDown(Key.Space) || i.GetGamepadButtonDown(GamepadButton.A));

    /// Closes a dialog or goes one step back: Esc or B.
    public static bool Back() => Input is { } i
        && (i.GetKeyDown(Key.Escape) || i.GetGamepadButtonDown(GamepadButton.B));

    /// Opens or closes the pause menu of a stage: the gamepad's Start.
    public static bool Pause() => Input?.GetGamepadButtonDown(GamepadButton.Start) == true;

    /// Moves the focus back: left, up, Shift+Tab or the D-pad's left and up.
    public static bool Previous() => Input is { } i
        && (i.GetKeyDown(Key.Left) || i.GetKeyDown(Key.Up)
            || (i.GetKeyDown(Key.Tab) && (i.GetKey(Key.LeftShift) || i.GetKey(Key.RightShift)))
            || i.GetGamepadButtonDown(GamepadButton.DPadLeft) || i.GetGamepadButtonDown(GamepadButton.DPadUp));

    /// Moves the focus on: right, down, Tab or the D-pad's right and down.
    public static bool Next() => Input is { } i
        && (i.GetKeyDown(Key.Right) || i.GetKeyDown(Key.Down) || i.GetKeyDown(Key.Tab)
            || i.GetGamepadButtonDown(GamepadButton.DPadRight) || i.GetGamepadButtonDown(GamepadButton.DPadDown));
}
