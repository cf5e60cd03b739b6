using QZ.Engine;
using QZ.Engine.Raylib;
using QZ.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.App.Tests.LoginWindow;

/// Draws a world's frame with the real renderer into an off-screen target of the world's
/// screen size and reads it back (RGBA, rows from the top), so the shared test window keeps
/// its own size. Window thread only.
public static class FrameCapture
{
    public static unsafe byte[] Draw(World world, RaylibRenderer renderer, string? pngPath)
    {
        int w = world.Screen.Width, h = world.Screen.Height;
        var list = new DrawList();
        RenderTexture2D target = Rl.LoadRenderTexture(w, h);
        try
        {
            // The first pass bakes the glyphs the texts need; the second draws with them.
            for (int pass = 0; pass < 2; pass++)
            {
                world.BuildDrawList(list);
                Rl.BeginDrawing();
                Rl.BeginTextureMode(target);
                renderer.Render(list);
                Rl.EndTextureMode();
                Rl.EndDrawing();
                renderer.EndFrame();
            }
            Image image = Rl.LoadImageFromTexture(target.Texture);
            Rl.ImageFlipVertical(ref image);
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[w * h * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            if (pngPath != null)
            {
                // Translucent UI lowers the target's alpha; a window ignores it, so the picture does too.
                Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                Rl.ExportImage(image, pngPath);
            }
            Rl.UnloadImage(image);
            return pixels;
        }
        finally
        {
            Rl.UnloadRenderTexture(target);
        }
    }
}
