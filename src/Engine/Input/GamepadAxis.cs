namespace QZ.Engine.Input;

/// Gamepad axes, each in -1..1 (triggers 0..1).
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
