using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.UI;

/// Turns UI draw commands (window pixels, y down) into draw-list items in the UI camera's
/// space, so any backend that draws the list draws the UI. The list has no scissor and no
/// triangles: clipping is not applied there, and a radial fill shows as a bottom-up fill of the
/// same covered share.
public static class UIDrawBridge
{
    public static void Append(IReadOnlyList<UIDrawCommand> commands, DrawList list, int sortingOrder)
    {
        CameraView cam = list.UiCamera;
        float unitsPerPixel = 1 / cam.PixelsPerUnit;
        // Indexed: a foreach over the read-only view would box an enumerator every frame.
        for (int i = 0; i < commands.Count; i++)
        {
            UIDrawCommand c = commands[i];
            DrawItem item = c.Kind switch
            {
                UIDrawKind.Rect => Box(cam, c.Dest, unitsPerPixel, c) with { Kind = DrawItemKind.Shape, Shape = ShapeKind.Rectangle, Filled = true },
                UIDrawKind.Sprite => Sprite(cam, c.Dest, c.Source, unitsPerPixel, c),
                UIDrawKind.Triangles => RadialFallback(cam, unitsPerPixel, c),
                _ => Text(cam, unitsPerPixel, c),
            };
            item.Space = DrawSpace.Ui;
            item.SortingOrder = sortingOrder;
            item.Color = c.Color;
            list.Add(item);
        }
    }

    private static Vector2 ToUi(CameraView cam, float x, float y) => cam.ScreenToWorld(new Vector2(x, cam.ScreenHeight - y));

    private static DrawItem Box(CameraView cam, ScreenRect r, float unitsPerPixel, UIDrawCommand c) => new()
    {
        Transform = Matrix3x2.CreateTranslation(ToUi(cam, r.X + r.Width / 2, r.Y + r.Height / 2)),
        Size = new Vector2(r.Width, r.Height) * unitsPerPixel,
        Pivot = new Vector2(0.5f),
    };

    private static DrawItem Sprite(CameraView cam, ScreenRect dest, ScreenRect source, float unitsPerPixel, UIDrawCommand c)
    {
        DrawItem item = Box(cam, dest, unitsPerPixel, c);
        item.Kind = c.Texture == null ? DrawItemKind.Shape : DrawItemKind.Sprite;
        item.Shape = ShapeKind.Rectangle;
        item.Filled = true;
        item.Texture = c.Texture;
        item.SourceRect = new RectF(source.X, source.Y, source.Width, source.Height);
        return item;
    }

    private static DrawItem RadialFallback(CameraView cam, float unitsPerPixel, UIDrawCommand c)
    {
        Vector2[] p = c.Positions ?? [];
        float area = 0;
        for (int i = 0; i + 2 < p.Length; i += 3)
        {
            area += MathF.Abs((p[i + 1].X - p[i].X) * (p[i + 2].Y - p[i].Y) - (p[i + 2].X - p[i].X) * (p[i + 1].Y - p[i].Y)) / 2;
        }

        ScreenRect d = c.Dest;
        float share = d.Width * d.Height <= 0 ? 0 : Math.Clamp(area / (d.Width * d.Height), 0, 1);
        var dest = d with { Y = d.Bottom - d.Height * share, Height = d.Height * share };
        ScreenRect s = c.Source;
        var source = s with { Y = s.Bottom - s.Height * share, Height = s.Height * share };
        return Sprite(cam, dest, source, unitsPerPixel, c);
    }

    private static DrawItem Text(CameraView cam, float unitsPerPixel, UIDrawCommand c) => new()
    {
        Kind = DrawItemKind.Text,
        Transform = Matrix3x2.CreateTranslation(ToUi(cam, c.Dest.X, c.Dest.Bottom)),
        Size = new Vector2(c.Dest.Width, c.Dest.Height) * unitsPerPixel,
        Pivot = Vector2.Zero,
        Text = c.Text,
        Runs = c.Runs,
        FontSize = c.FontSize * unitsPerPixel,
        Alignment = c.Alignment,
    };
}
