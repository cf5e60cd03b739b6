using System.Numerics;
using QZ.Engine.Logging;
using QZ.Engine.Rendering;
using Raylib_cs;
using Color = QZ.Engine.Rendering.Color;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace QZ.Engine.Raylib;

/// Draws a frame's draw list into the window: world items through the world camera, then UI
/// items through the UI camera. Every item's local-to-space matrix is combined with its camera
/// and the flip to Raylib's top-left pixel origin, so rotation, scale and mirroring all apply.
/// With <see cref="UiWorld"/> set, each canvas is drawn from its own UI draw commands in its
/// place in the list (clipped by its masks, fills exact) instead of the list's flattened copy.
/// Main thread only, between BeginDrawing and EndDrawing.
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int CircleSegments = 48;
    private readonly TextureCache textures;
    private readonly UILayers layers = new();

    public RaylibRenderer(FontAtlas font, Log log)
    {
        Font = font;
        textures = new TextureCache(log);
        textures.PrepareAtlas();
        UI = new UIRenderer(font, textures);
    }

    public FontAtlas Font { get; }

    /// The world whose canvases the list was built from; when unset, the current world of the
    /// calling flow. Canvas items that match no canvas of that world are drawn from the list.
    public World? UiWorld { get; set; }

    public UIRenderer UI { get; }

    public int TextureCount => textures.Count;

    /// Whether world sprites are drawn from shared atlas pages (see <see cref="SpriteAtlas"/>),
    /// so that sprites of different textures in draw order still batch together. UI images
    /// always keep their own textures.
    public bool PackWorldSprites { get; set; } = true;

    /// Atlas pages in use.
    public int AtlasPages => textures.AtlasPages;

    /// Texture changes between sprites in the last frame: the draw calls the sprites needed.
    public int DrawCalls { get; private set; }

    int? IRenderer.DrawCalls => DrawCalls;

    private uint lastTexture;

    public void Render(DrawList list)
    {
        Rl.ClearBackground(ToRaylib(list.BackgroundColor));
        var world = CameraMatrix(list.WorldCamera);
        var ui = CameraMatrix(list.UiCamera);
        if ((UiWorld ?? World.Current) is { } uiWorld)
        {
            layers.Prepare(uiWorld, list);
        }
        else
        {
            layers.Clear();
        }

        var items = list.Items;
        DrawCalls = 0;
        lastTexture = 0;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (item.Space == DrawSpace.Ui && layers.Count > 0 && layers.Match(items, i, out int count) is { } commands)
            {
                lastTexture = 0;
                DrawCalls++;
                UI.Draw(commands);
                i += count - 1;
                continue;
            }
            var toScreen = item.Transform * (item.Space == DrawSpace.World ? world : ui);
            switch (item.Kind)
            {
                case DrawItemKind.Sprite:
                    DrawSprite(item, toScreen);
                    break;
                case DrawItemKind.Text:
                    lastTexture = 0;
                    DrawCalls++;
                    TextDrawing.Draw(Font, item, toScreen);
                    break;
                case DrawItemKind.Shape:
                    lastTexture = 0;
                    DrawShape(item, toScreen);
                    break;
            }
        }
    }

    /// Work that must wait until the frame is presented (merging font pages).
    public void EndFrame() => Font.Compact();

    public void Dispose()
    {
        textures.Dispose();
        Font.Dispose();
    }

    /// Camera space (y up, origin bottom-left after the view) to Raylib pixels (y down).
    public static Matrix3x2 CameraMatrix(CameraView view) =>
        Matrix3x2.CreateTranslation(-view.Center)
        * Matrix3x2.CreateScale(view.PixelsPerUnit)
        * Matrix3x2.CreateTranslation(view.ScreenWidth * 0.5f, view.ScreenHeight * 0.5f)
        * new Matrix3x2(1, 0, 0, -1, 0, view.ScreenHeight);

    public static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private void DrawSprite(in DrawItem item, Matrix3x2 toScreen)
    {
        if (item.Texture is null)
        {
            return;
        }

        var offset = Vector2.Zero;
        var gpu = Packable(item) ? textures.GetPacked(item.Texture, out offset) : textures.Get(item.Texture);
        if (gpu is not { } page)
        {
            return;
        }

        DrawSprite(item, toScreen, page, offset);
    }

    // A region outside its texture relies on the texture repeating, which only a texture of its own does.
    private bool Packable(in DrawItem item)
    {
        var r = item.SourceRect;
        return PackWorldSprites && item.Space == DrawSpace.World
            && r.X >= 0 && r.Y >= 0 && r.XMax <= item.Texture!.Width && r.YMax <= item.Texture.Height;
    }

    private void DrawSprite(in DrawItem item, Matrix3x2 toScreen, Texture2D gpu, Vector2 offset)
    {

        if (gpu.Id != lastTexture)
        {
            lastTexture = gpu.Id;
            DrawCalls++;
        }
        var ex = new Vector2(toScreen.M11, toScreen.M12);
        var ey = new Vector2(toScreen.M21, toScreen.M22);
        float lx = ex.Length(), ly = ey.Length();
        if (lx > 0 && ly > 0 && MathF.Abs(Vector2.Dot(ex, ey)) <= 1e-3f * lx * ly)
        {
            DrawSpriteQuick(item, gpu, offset, toScreen, ex, ey, lx, ly);
        }
        else
        {
            DrawSpriteQuad(item, gpu, offset, toScreen);
        }
    }

    // A turned and scaled (not skewed) sprite is one native call; Raylib's batch merges
    // consecutive quads of one texture into one draw call.
    private static void DrawSpriteQuick(in DrawItem item, Texture2D gpu, Vector2 offset, Matrix3x2 toScreen, Vector2 ex, Vector2 ey, float lx, float ly)
    {
        float left = -item.Pivot.X * item.Size.X;
        float bottom = -item.Pivot.Y * item.Size.Y;
        var r = item.SourceRect;
        // Screen y points down: an unmirrored transform turns local up into the texture's top.
        var perp = new Vector2(-ex.Y, ex.X);
        bool mirrored = Vector2.Dot(-ey, perp) < 0;
        float edge = mirrored ? bottom : bottom + item.Size.Y;
        var corner = Vector2.Transform(new Vector2(left, edge), toScreen);
        float w = r.Width, h = r.Height;
        bool flipX = item.FlipX, flipY = item.FlipY ^ mirrored;
        var source = new Rectangle(r.X + offset.X, r.Y + offset.Y, flipX ? -w : w, flipY ? -h : h);
        var dest = new Rectangle(corner.X, corner.Y, item.Size.X * lx, item.Size.Y * ly);
        float degrees = MathF.Atan2(ex.Y, ex.X) * (180f / MathF.PI);
        Rl.DrawTexturePro(gpu, source, dest, Vector2.Zero, degrees, ToRaylib(item.Color));
    }

    private static void DrawSpriteQuad(in DrawItem item, Texture2D gpu, Vector2 offset, Matrix3x2 toScreen)
    {
        float left = -item.Pivot.X * item.Size.X;
        float bottom = -item.Pivot.Y * item.Size.Y;
        var tl = Vector2.Transform(new Vector2(left, bottom + item.Size.Y), toScreen);
        var bl = Vector2.Transform(new Vector2(left, bottom), toScreen);
        var br = Vector2.Transform(new Vector2(left + item.Size.X, bottom), toScreen);
        var tr = Vector2.Transform(new Vector2(left + item.Size.X, bottom + item.Size.Y), toScreen);

        var r = item.SourceRect;
        float u0 = (r.X + offset.X) / gpu.Width, u1 = (r.XMax + offset.X) / gpu.Width;
        float v0 = (r.Y + offset.Y) / gpu.Height, v1 = (r.YMax + offset.Y) / gpu.Height;
        if (item.FlipX)
        {
            (u0, u1) = (u1, u0);
        }

        if (item.FlipY)
        {
            (v0, v1) = (v1, v0);
        }

        var color = ToRaylib(item.Color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        // Raylib culls quads that run clockwise on screen; a mirrored transform turns them.
        if (Cross(bl - tl, br - tl) <= 0)
        {
            Vertex(u0, v0, tl); Vertex(u0, v1, bl); Vertex(u1, v1, br); Vertex(u1, v0, tr);
        }
        else
        {
            Vertex(u1, v0, tr); Vertex(u1, v1, br); Vertex(u0, v1, bl); Vertex(u0, v0, tl);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(float u, float v, Vector2 p)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void DrawShape(in DrawItem item, Matrix3x2 toScreen)
    {
        var color = ToRaylib(item.Color);
        float scale = AxisLength(toScreen, x: true);
        float thickness = Math.Max(1f, item.Thickness * scale);
        switch (item.Shape)
        {
            case ShapeKind.Rectangle:
                DrawRectangle(item, toScreen, color, thickness);
                break;
            case ShapeKind.Circle:
                DrawCircle(item, toScreen, color, thickness);
                break;
            case ShapeKind.Line:
                Rl.DrawLineEx(Vector2.Transform(Vector2.Zero, toScreen), Vector2.Transform(item.LineEnd, toScreen), thickness, color);
                break;
        }
    }

    private static void DrawRectangle(in DrawItem item, Matrix3x2 toScreen, RlColor color, float thickness)
    {
        float left = -item.Pivot.X * item.Size.X;
        float bottom = -item.Pivot.Y * item.Size.Y;
        var a = Vector2.Transform(new Vector2(left, bottom), toScreen);
        var b = Vector2.Transform(new Vector2(left + item.Size.X, bottom), toScreen);
        var c = Vector2.Transform(new Vector2(left + item.Size.X, bottom + item.Size.Y), toScreen);
        var d = Vector2.Transform(new Vector2(left, bottom + item.Size.Y), toScreen);
        if (item.Filled)
        {
            Triangle(a, b, c, color);
            Triangle(a, c, d, color);
            return;
        }
        Rl.DrawLineEx(a, b, thickness, color);
        Rl.DrawLineEx(b, c, thickness, color);
        Rl.DrawLineEx(c, d, thickness, color);
        Rl.DrawLineEx(d, a, thickness, color);
    }

    private static void DrawCircle(in DrawItem item, Matrix3x2 toScreen, RlColor color, float thickness)
    {
        var center = Vector2.Transform(Vector2.Zero, toScreen);
        float rx = item.Size.X * 0.5f * AxisLength(toScreen, x: true);
        float ry = item.Size.X * 0.5f * AxisLength(toScreen, x: false);
        if (item.Filled)
        {
            Rl.DrawEllipse((int)MathF.Round(center.X), (int)MathF.Round(center.Y), rx, ry, color);
            return;
        }
        float r = (rx + ry) * 0.5f;
        Rl.DrawRing(center, Math.Max(0, r - thickness * 0.5f), r + thickness * 0.5f, 0, 360, CircleSegments, color);
    }

    // Raylib wants triangles counter-clockwise on screen (a negative cross with y down).
    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        if (Cross(b - a, c - a) <= 0)
        {
            Rl.DrawTriangle(a, b, c, color);
        }
        else
        {
            Rl.DrawTriangle(a, c, b, color);
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// Screen pixels per local unit along the local x or y axis.
    internal static float AxisLength(Matrix3x2 m, bool x) =>
        x ? new Vector2(m.M11, m.M12).Length() : new Vector2(m.M21, m.M22).Length();
}
