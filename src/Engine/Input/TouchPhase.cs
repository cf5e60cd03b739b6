namespace QZ.Engine.Input;

/// Stage of a touch within the frame.
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
