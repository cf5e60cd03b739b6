using System.Numerics;

namespace QZ.Engine.Input;

/// One touch of the frame, in screen pixels (origin bottom-left, y up).
/// <param name="FingerId">Stable id while the finger is down.</param>
/// <param name="Position">Where the touch is this frame.</param>
/// <param name="Delta">Movement since the previous frame.</param>
/// <param name="Phase">Began, moved, stationary or ended this frame.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 Delta, TouchPhase Phase);
