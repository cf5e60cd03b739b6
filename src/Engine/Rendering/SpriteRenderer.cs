using System.Numerics;

namespace QZ.Engine.Rendering;

/// Draws a sprite at its object's transform in world space.
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }

    /// Tint multiplied with the sprite's pixels.
    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// Drawn size in world units; zero means the sprite's own size.
    public Vector2 Size { get; set; }

    public override void Collect(DrawList list)
    {
        if (Sprite is null || Color.A <= 0)
        {
            return;
        }

        var item = ItemAt(DrawItemKind.Sprite, DrawSpace.World, Color);
        item.Texture = Sprite.Texture;
        item.SourceRect = Sprite.Rect;
        item.FlipX = FlipX;
        item.FlipY = FlipY;
        item.Size = Size == Vector2.Zero ? Sprite.Size : Size;
        item.Pivot = Sprite.Pivot;
        list.Add(item);
    }
}
