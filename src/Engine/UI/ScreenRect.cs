namespace QZ.Engine.UI;

/// A rectangle in window pixels with the origin at the top-left corner and y pointing down,
/// the convention of the drawing backend.
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
}
