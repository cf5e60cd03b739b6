using System.Numerics;

namespace QZ.Engine.UI;

/// A viewport that scrolls its content by dragging or with the mouse wheel. A drag that starts
/// on a button inside passes to the scroll rect once it moves past a few pixels, and the
/// button then gets no click. Content stays within the viewport's edges.
public sealed class ScrollRect : Selectable
{
    private Vector2 dragStart;
    private Vector2 contentStart;

    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// Canvas units moved per wheel step.
    public float WheelStep { get; set; } = 60;

    /// Pointer travel (canvas units) after which a press becomes a drag of this scroll rect.
    public const float DragThreshold = 10;

    protected internal override void OnPointerDown(PointerData pointer)
    {
        dragStart = pointer.Position;
        contentStart = Content?.AnchoredPosition ?? Vector2.Zero;
    }

    protected internal override void OnDrag(PointerData pointer) => ScrollTo(contentStart + Mask(pointer.Position - dragStart));

    /// Moves the content by a wheel amount (positive shows what is above).
    public void Scroll(float wheel)
    {
        if (Content != null)
        {
            ScrollTo(Content.AnchoredPosition + Mask(new Vector2(0, -wheel * WheelStep)));
        }
    }

    internal void BeginDrag(PointerData pointer)
    {
        dragStart = pointer.PressPosition;
        contentStart = Content?.AnchoredPosition ?? Vector2.Zero;
        OnDrag(pointer);
    }

    private Vector2 Mask(Vector2 delta) => new(Horizontal ? delta.X : 0, Vertical ? delta.Y : 0);

    private void ScrollTo(Vector2 position)
    {
        if (Content == null || Owner.GetComponent<RectTransform>() is not { } viewport)
        {
            return;
        }

        Content.AnchoredPosition = position;
        UIRect view = viewport.Rect, content = Content.Rect;
        // Content larger than the view keeps the view covered; smaller content keeps to the top-left.
        float dx = content.Width <= view.Width ? view.X - content.X
            : Math.Clamp(0, view.X + view.Width - (content.X + content.Width), view.X - content.X);
        float top = view.Y + view.Height, contentTop = content.Y + content.Height;
        float dy = content.Height <= view.Height ? top - contentTop
            : Math.Clamp(0, top - contentTop, view.Y - content.Y);
        Content.AnchoredPosition = position + new Vector2(Horizontal ? dx : 0, Vertical ? dy : 0);
    }
}
