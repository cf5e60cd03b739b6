using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.UI;

/// One thing the window backend draws for the UI, in order: later commands cover earlier ones.
/// Coordinates are window pixels, origin top-left, y down. Clip, when set, is a scissor rectangle.
public sealed record UIDrawCommand(UIDrawKind Kind, ScreenRect Dest, Color Color)
{
    // Settable so an element that moves or fades every frame (a floating number) can keep one
    // command instead of making one per frame; commands are read in the frame they are added.
    public ScreenRect Dest { get; set; } = Dest;
    public Color Color { get; set; } = Color;

    public ScreenRect? Clip { get; init; }
    public Texture? Texture { get; init; }
    public ScreenRect Source { get; init; }
    public Vector2[]? Positions { get; init; }
    public Vector2[]? Uvs { get; init; }
    public string? Text { get; init; }
    public IReadOnlyList<TextRun>? Runs { get; init; }
    public TextAlignment Alignment { get; init; }
    public float FontSize { get; init; }
}
