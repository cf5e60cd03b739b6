/*
 * Walks a list of UI commands in order, so later ones cover earlier ones, and sets each command's
 * clip before drawing it by kind. Rectangles and sprites go to Raylib's shape and texture calls,
 * triangles straight into its render batch, and text to TextDrawing. Textures come from the shared
 * cache, which uploads them on first use. The current clip is remembered between commands and
 * removed at the end of the list.
 */
using System.Numerics;
using QZ.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace QZ.Engine.Raylib;

/// Draws UI draw commands as they come: window pixels, origin top-left, y down, each command
/// clipped to its scissor rectangle. Main thread only, between BeginDrawing and EndDrawing.
public sealed class UIRenderer(FontAtlas font, TextureCache textures)
{
    /// <summary>
    /// The clip now active in Raylib, or null when scissor mode is off; only SetScissor may change
    /// either, or the two fall out of step.
    /// </summary>
    private ScreenRect? scissor;

    public void Draw(IReadOnlyList<UIDrawCommand> commands)
    {
        foreach (UIDrawCommand command in commands)
        {
            SetScissor(command.Clip);
            Draw(command);
        }
        // Without this the last command's clip would also cut whatever is drawn next.
        SetScissor(null);
    }

    private void Draw(UIDrawCommand c)
    {
        switch (c.Kind)
        {
            case UIDrawKind.Rect:
                DrawRect(c.Dest, RaylibRenderer.ToRaylib(c.Color));
                break;
            case UIDrawKind.Sprite:
                DrawSprite(c);
                break;
            case UIDrawKind.Triangles:
                DrawTriangles(c);
                break;
            case UIDrawKind.Text:
                TextDrawing.DrawBlock(font, c.Text ?? "", c.Runs, c.Color, c.Alignment, c.FontSize,
                    (c.Dest.X, c.Dest.Y, c.Dest.Right, c.Dest.Bottom));
                break;
        }
    }

    private static void DrawRect(ScreenRect r, RlColor color)
    {
        if (color.A > 0 && r.Width > 0 && r.Height > 0)
        {
            Rl.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
        }
    }

    private void DrawSprite(UIDrawCommand c)
    {
        var color = RaylibRenderer.ToRaylib(c.Color);
        if (c.Texture is null)
        {
            DrawRect(c.Dest, color);
            return;
        }
        // The cache gives null for a texture whose pixels cannot be read, and the sprite is then
        // skipped.
        if (color.A == 0 || textures.Get(c.Texture) is not { } gpu)
        {
            return;
        }

        ScreenRect s = c.Source, d = c.Dest;
        Rl.DrawTexturePro(gpu, new Rectangle(s.X, s.Y, s.Width, s.Height), new Rectangle(d.X, d.Y, d.Width, d.Height), Vector2.Zero, 0, color);
    }

    private void DrawTriangles(UIDrawCommand c)
    {
        Vector2[] p = c.Positions ?? [];
        Vector2[]? uv = c.Uvs;
        // Rounds down to whole triangles: 8 positions give 6, and the last two are ignored.
        int count = p.Length / 3 * 3;
        var color = RaylibRenderer.ToRaylib(c.Color);
        if (count == 0 || color.A == 0)
        {
            return;
        }

        // Raylib's default texture is a white pixel, so untextured triangles show the plain vertex
        // colour.
        uint texture = Rlgl.GetTextureIdDefault();
        if (c.Texture is not null)
        {
            if (textures.Get(c.Texture) is not { } gpu)
            {
                return;
            }

            texture = gpu.Id;
        }
        bool textured = c.Texture is not null && uv is not null && uv.Length >= count;
        // Flushes the batch if these vertices would not fit, so it has to come before Begin.
        Rlgl.CheckRenderBatchLimit(count);
        // Begin resets the batch's texture when the draw mode changes, so the texture follows it;
        // the other way round a radial fill came out as a white square.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < count; i += 3)
        {
            // Raylib culls triangles that run clockwise on screen.
            bool turn = Cross(p[i + 1] - p[i], p[i + 2] - p[i]) > 0;
            // With y down a positive cross product means clockwise: (0,0), (10,0), (0,10) gives
            // 100, so the vertices go out as 0, 2, 1.
            Vertex(p, uv, textured, i);
            Vertex(p, uv, textured, turn ? i + 2 : i + 1);
            Vertex(p, uv, textured, turn ? i + 1 : i + 2);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2[] p, Vector2[]? uv, bool textured, int i)
    {
        var t = textured ? uv![i] : Vector2.Zero;
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex2f(p[i].X, p[i].Y);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private void SetScissor(ScreenRect? clip)
    {
        // Changing the scissor flushes Raylib's batch, so neighbouring commands with equal clips
        // stay in one.
        if (clip == scissor)
        {
            return;
        }

        if (scissor is not null)
        {
            Rl.EndScissorMode();
        }

        scissor = clip;
        if (clip is not { } r)
        {
            return;
        }
        // Rounded edges, so masks that touch neither overlap nor leave a gap.
        int left = (int)MathF.Round(r.X), top = (int)MathF.Round(r.Y);
        int right = (int)MathF.Round(r.Right), bottom = (int)MathF.Round(r.Bottom);
        // An inverted clip becomes an empty area instead of a negative size.
        Rl.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }
}
