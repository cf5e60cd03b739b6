namespace QZ.Engine.Input;

/// Feeds the input state once per frame, before the world steps (keyboard, mouse, gamepad of a
/// window backend; scripted input in tests).
public interface IInputSource
{
    void Poll(InputState input);
}
