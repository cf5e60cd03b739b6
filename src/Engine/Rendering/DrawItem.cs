using System.Numerics;

namespace QZ.Engine.Rendering;

/// One thing to draw this frame. Positions and sizes are in the units of <see cref="Space"/>;
/// <see cref="Transform"/> maps the item's local space (pivot at the origin) to that space.
public struct DrawItem
{
    public DrawItemKind Kind;
    public DrawSpace Space;

    /// Local to world (or UI) matrix, row vectors.
    public Matrix3x2 Transform;

    /// Depth carried from the transform; sorting does not use it.
    public float Z;

    /// Height that orders world items of equal layer and order (higher draws first, further
    /// back); <see cref="Renderer"/> sets it to its object's y, so every part of one object
    /// (a skeleton's slots) shares it and keeps its own order.
    public float SortY;

    /// Items draw by layer, then order, then height (world), then the order they were added.
    public int SortingLayer;
    public int SortingOrder;

    /// Tint of sprites and shapes, default colour of text.
    public Color Color;

    /// Texture and its pixel region (top-left origin) for sprites.
    public Texture? Texture;
    public RectF SourceRect;
    public bool FlipX;
    public bool FlipY;

    /// Size in space units: of the sprite quad, the shape, or the text box (zero: unbounded).
    public Vector2 Size;

    /// Normalised pivot of the quad or box, (0, 0) bottom-left.
    public Vector2 Pivot;

    /// Text and its colour runs (already parsed from markup).
    public string? Text;
    public IReadOnlyList<TextRun>? Runs;

    /// Line height of text in space units.
    public float FontSize;
    public TextAlignment Alignment;

    public ShapeKind Shape;
    public bool Filled;

    /// Outline or line thickness in space units.
    public float Thickness;

    /// End of a line shape in local space.
    public Vector2 LineEnd;

    // Ties of the sort key: when the renderer became enabled, then the order its items were added.
    internal ulong Tie;
}
