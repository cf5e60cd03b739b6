using System.Numerics;

namespace QZ.Engine.Rendering;

/// Draws a rectangle, circle or line at its object's transform (debug gizmos, bars, placeholders).
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rectangle;

    /// Rectangle size, or circle diameter in X, in units of <see cref="Space"/>.
    public Vector2 Size { get; set; } = Vector2.One;

    /// Normalised pivot of a rectangle, (0, 0) bottom-left.
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 LineEnd { get; set; } = Vector2.UnitX;

    public Color Color { get; set; } = Color.White;

    public bool Filled { get; set; } = true;

    public float Thickness { get; set; } = 0.05f;

    public DrawSpace Space { get; set; } = DrawSpace.World;

    public override void Collect(DrawList list)
    {
        if (Color.A <= 0)
        {
            return;
        }

        var item = ItemAt(DrawItemKind.Shape, Space, Color);
        item.Shape = Shape;
        item.Size = Size;
        item.Pivot = Pivot;
        item.LineEnd = LineEnd;
        item.Filled = Filled;
        item.Thickness = Thickness;
        list.Add(item);
    }
}
