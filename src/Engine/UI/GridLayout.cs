using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.UI;

/// Places the active children of its object in a grid of equal cells, left to right and top
/// to bottom, and sizes the object to hold them when asked (for a scrolled list). Runs each
/// frame after the tasks, so children added by a window this frame are in place when drawn.
public sealed class GridLayout : Component
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }

    /// Left, bottom, right, top inner margins.
    public Vector4 Padding { get; set; }

    /// Cells per row; 0 fits as many as the width allows.
    public int Columns { get; set; }

    /// Grow the object's height to fit every row (its anchors should not stretch vertically).
    public bool FitHeight { get; set; }

    protected internal override void LateTick() => Arrange();

    public void Arrange()
    {
        if (Owner.GetComponent<RectTransform>() is not { } own)
        {
            return;
        }

        float width = own.LocalRect.Width - Padding.X - Padding.Z;
        int columns = Columns > 0 ? Columns : Math.Max(1, (int)((width + Spacing.X) / (CellSize.X + Spacing.X)));
        int index = 0;
        foreach (Transform child in Owner.Transform.Children)
        {
            if (!child.Owner.ActiveSelf || child.Owner.GetComponent<RectTransform>() is not { } rt)
            {
                continue;
            }

            int row = index / columns, col = index % columns;
            rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), CellSize,
                new Vector2(Padding.X + col * (CellSize.X + Spacing.X), -(Padding.W + row * (CellSize.Y + Spacing.Y))));
            index++;
        }
        if (FitHeight)
        {
            int rows = (index + columns - 1) / columns;
            float height = Padding.W + Padding.Y + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
            own.SetSizeWithCurrentAnchors(new Vector2(own.LocalRect.Width, height));
        }
    }
}
