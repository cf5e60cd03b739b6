namespace QZ.Client.run.replay;

/// What the player did from fixed tick `Tick` on: the joystick axis in steps of 1/127 and, on
/// that tick only, the 1-based option picked in an open choice (0 for none).
public readonly record struct ReplayInput(int Tick, sbyte AxisX, sbyte AxisY, byte Choice);
