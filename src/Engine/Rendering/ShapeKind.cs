namespace QZ.Engine.Rendering;

/// Simple shapes a renderer can draw.
public enum ShapeKind
{
    /// A rectangle of <see cref="DrawItem.Size"/> around the pivot.
    Rectangle,

    /// A circle (ellipse under non-uniform scale) whose diameter is <see cref="DrawItem.Size"/>.X.
    Circle,

    /// A line from the local origin to <see cref="DrawItem.LineEnd"/>.
    Line,
}
