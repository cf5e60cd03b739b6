namespace QZ.Engine.Input;

/// Gamepad buttons by position, as on a common controller: A is the bottom face button,
/// B the right one, X the left, Y the top.
public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}
