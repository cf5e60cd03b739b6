using System.Numerics;

namespace QZ.Engine.UI;

/// The anchor layout of a rect transform inside its parent's rectangle.
public static class RectLayout
{
    /// Anchors are fractions of the parent (0,0 lower-left, 1,1 upper-right); the size is the
    /// span between the anchors plus the size delta; the anchored position moves the pivot away
    /// from the point between the anchors that the pivot names.
    public static UIRect Resolve(UIRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        Vector2 boxMin = parent.Min + anchorMin * parent.Size;
        Vector2 boxMax = parent.Min + anchorMax * parent.Size;
        Vector2 size = boxMax - boxMin + sizeDelta;
        Vector2 pivotAt = boxMin + (boxMax - boxMin) * pivot + anchoredPosition;
        Vector2 min = pivotAt - size * pivot;
        return new UIRect(min.X, min.Y, size.X, size.Y);
    }

    /// The size delta that gives the rectangle the wanted size with the current anchors.
    public static Vector2 SizeDeltaFor(UIRect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
        => size - (anchorMax - anchorMin) * parent.Size;
}
