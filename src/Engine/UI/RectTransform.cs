using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.UI;

/// The rectangle of a UI object, laid out by anchors inside its parent's rectangle (or the
/// canvas). Rectangles are in canvas units with y up; the object's local scale scales the
/// rectangle and everything below it around its pivot. Rotation is not applied to UI.
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 AnchoredPosition { get; set; }

    /// The rectangle in the parent's unscaled frame.
    public UIRect LocalRect => RectLayout.Resolve(ParentLocalRect(), AnchorMin, AnchorMax, Pivot, SizeDelta, AnchoredPosition);

    /// The rectangle in canvas units.
    public UIRect Rect
    {
        get
        {
            (UIRect local, Vector2 scale, Vector2 offset) = Frame();
            return new UIRect(local.X * scale.X + offset.X, local.Y * scale.Y + offset.Y, local.Width * scale.X, local.Height * scale.Y);
        }
    }

    /// The canvas this object is drawn on: the nearest one above it (or on it).
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = Transform; t != null; t = t.Parent)
            {
                if (t.Owner.GetComponent<Canvas>() is { } canvas)
                {
                    return canvas;
                }
            }

            return null;
        }
    }

    public static RectTransform? Of(SceneObject obj) => obj.GetComponent<RectTransform>();

    /// Sets anchors, pivot, size and position in one go (used by layouts built in code).
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        SizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
        return this;
    }

    /// Fills the parent completely.
    public RectTransform Stretch() => Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    public void SetSizeWithCurrentAnchors(Vector2 size) => SizeDelta = RectLayout.SizeDeltaFor(ParentLocalRect(), AnchorMin, AnchorMax, size);

    /// Whether a point in canvas units lies on the rectangle.
    public bool Contains(Vector2 canvasPoint) => Rect.Contains(canvasPoint);

    /// Point in canvas units to this rectangle's local frame.
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        (_, Vector2 scale, Vector2 offset) = Frame();
        return new Vector2(scale.X == 0 ? 0 : (canvasPoint.X - offset.X) / scale.X, scale.Y == 0 ? 0 : (canvasPoint.Y - offset.Y) / scale.Y);
    }

    private UIRect ParentLocalRect()
    {
        if (Owner.GetComponent<Canvas>() is { IsRootCanvas: true } own)
        {
            return own.RootRect;
        }

        Transform? parent = Transform.Parent;
        if (parent == null)
        {
            return new UIRect(0, 0, 0, 0);
        }

        if (parent.Owner.GetComponent<RectTransform>() is { } parentRect)
        {
            return parentRect.LocalRect;
        }

        return parent.Owner.GetComponent<Canvas>()?.RootRect ?? new UIRect(0, 0, 0, 0);
    }

    /// Own local rectangle plus the cumulative map local -> canvas (canvas = local * scale + offset).
    private (UIRect Local, Vector2 Scale, Vector2 Offset) Frame()
    {
        UIRect local = LocalRect;
        Vector2 parentScale = Vector2.One, parentOffset = Vector2.Zero;
        if (Owner.GetComponent<Canvas>() is not { IsRootCanvas: true } && Transform.Parent?.Owner.GetComponent<RectTransform>() is { } parent)
        {
            (_, parentScale, parentOffset) = parent.Frame();
        }

        var k = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        Vector2 pivotAt = local.Min + local.Size * Pivot;
        return (local, parentScale * k, parentOffset + parentScale * pivotAt * (Vector2.One - k));
    }
}
