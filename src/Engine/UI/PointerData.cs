using System.Numerics;

namespace QZ.Engine.UI;

/// The pointer as a control sees it: where it is in canvas units, where it went down,
/// and which canvas it is on.
public sealed class PointerData
{
    public PointerData(Canvas canvas, Vector2 position, Vector2 pressPosition)
    {
        Canvas = canvas;
        Position = position;
        PressPosition = pressPosition;
    }

    public Canvas Canvas { get; }
    public Vector2 Position { get; }
    public Vector2 PressPosition { get; }
}
