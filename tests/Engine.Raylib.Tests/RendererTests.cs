/*
 * Checks sprite orientation, texture caching, atlas packing and text placement by reading pixels
 * back from rendered frames. A test builds its world and renderer inside window.Run, draws there,
 * and returns plain values that it asserts on after the await. Draw steps the world, builds its
 * draw list and captures the render. The camera from NewWorld makes one world unit 40 pixels, and
 * the sprite tests work out their sample points from that. The atlas page test talks to
 * TextureCache directly instead.
 */
using System.Numerics;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Raylib;
using QZ.Engine.Rendering;

using QZ.Tests.Shared.Window;

namespace QZ.Engine.Raylib.Tests;

/// Draws small worlds through the real renderer and reads the frame back.
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class RendererTests(WindowThread window)
{
    /// <summary>
    /// Sets the camera size in NewWorld and the sampling offsets together, so both follow when it
    /// changes.
    /// </summary>
    private const int PixelsPerUnit = 40;
    private const int CenterX = WindowThread.Width / 2;
    private const int CenterY = WindowThread.Height / 2;

    private static string FontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");

    /// A 2x1 texture, red on the left and blue on the right, one texel per world unit.
    private static Sprite TwoTone()
    {
        byte[] rgba = [255, 0, 0, 255, 0, 0, 255, 255];
        // Smoothing is off so that the two texels do not blend at their seam and exact colours can
        // be asserted.
        return new Sprite(new Texture(2, 1, rgba, "two-tone") { Smooth = false }, pixelsPerUnit: 1);
    }

    private static World NewWorld()
    {
        var world = new World(new WorldOptions { ScreenWidth = WindowThread.Width, ScreenHeight = WindowThread.Height });
        var camera = world.Create("Camera").AddComponent<Camera>();
        // The size is half the visible height in world units: a window 480 pixels high would give
        // 480 / 2 / 40 = 6.
        camera.OrthographicSize = WindowThread.Height / 2f / PixelsPerUnit;
        return world;
    }

    /// <summary>
    /// Call it inside window.Run. Every call also advances the world by one frame, so drawing twice
    /// is two steps, not two looks at the same moment.
    /// </summary>
    private static byte[] Draw(World world, RaylibRenderer renderer)
    {
        world.Step(World.DefaultFrameSeconds);
        var list = new DrawList();
        world.BuildDrawList(list);
        return WindowThread.Capture(() => renderer.Render(list));
    }

    /// <summary>
    /// A negative scale, FlipX and a half turn each swap the sides, so any two of them together
    /// cancel out: scale -1 with FlipX puts red back on the left.
    /// </summary>
    [WindowTheory]
    [InlineData(1f, 0f, false, true)]
    [InlineData(1f, 0f, true, false)]
    [InlineData(-1f, 0f, false, false)]
    [InlineData(-1f, 0f, true, true)]
    [InlineData(1f, 180f, false, false)]
    [InlineData(-1f, 180f, false, true)]
    public async Task MirroredAndTurnedSpritesAreDrawnTheRightWayRound(float scaleX, float rotation, bool flipX, bool redOnLeft)
    {
        var (left, right) = await window.Run(() =>
        {
            var world = NewWorld();
            var obj = world.Create("Sprite");
            obj.Transform.LocalScale = new Vector3(scaleX, 1, 1);
            obj.Transform.LocalRotation = rotation;
            var sprite = obj.AddComponent<SpriteRenderer>();
            sprite.Sprite = TwoTone();
            sprite.FlipX = flipX;
            using var renderer = new RaylibRenderer(new FontAtlas(FontPath, 32), new Log());
            var frame = Draw(world, renderer);
            // Each texel is 40 pixels wide and the seam lies on the centre, so 20 pixels to either
            // side is the middle of a texel.
            return (WindowThread.Pixel(frame, CenterX - PixelsPerUnit / 2, CenterY),
                WindowThread.Pixel(frame, CenterX + PixelsPerUnit / 2, CenterY));
        });

        // The right-hand sample must be the left one with red and blue exchanged, so one pair of
        // values serves both assertions.
        var (l, r) = redOnLeft ? ((byte)255, (byte)0) : ((byte)0, (byte)255);
        Assert.Equal((l, (byte)0, r), left);
        Assert.Equal((r, (byte)0, l), right);
    }

    /// <summary>
    /// The 90 degree rows expect the texture's top on the left, so for them redOnTop means that the
    /// first sample, the left one, is red. With scaleY -1 the top has already swapped ends, and
    /// blue comes first.
    /// </summary>
    [WindowTheory]
    [InlineData(1f, 0f, false, true)]
    [InlineData(-1f, 0f, false, false)]
    [InlineData(1f, 0f, true, false)]
    [InlineData(-1f, 0f, true, true)]
    [InlineData(1f, 180f, false, false)]
    [InlineData(-1f, 90f, false, false)]
    [InlineData(1f, 90f, false, true)]
    public async Task SpritesKeepTheirTopUpUnlessMirroredOrTurned(float scaleY, float rotation, bool flipY, bool redOnTop)
    {
        // A 1x2 texture, red above blue; at 90 degrees top goes left, so look along x then.
        var (first, second) = await window.Run(() =>
        {
            var world = NewWorld();
            var obj = world.Create("Sprite");
            obj.Transform.LocalScale = new Vector3(1, scaleY, 1);
            obj.Transform.LocalRotation = rotation;
            var sprite = obj.AddComponent<SpriteRenderer>();
            byte[] rgba = [255, 0, 0, 255, 0, 0, 255, 255];
            sprite.Sprite = new Sprite(new Texture(1, 2, rgba, "top-bottom") { Smooth = false }, pixelsPerUnit: 1);
            sprite.FlipY = flipY;
            using var renderer = new RaylibRenderer(new FontAtlas(FontPath, 32), new Log());
            var frame = Draw(world, renderer);
            // Half a texel's drawn size, which lands in the middle of either texel.
            int d = PixelsPerUnit / 2;
            // The axis to sample follows the turn: left then right for a quarter turn, otherwise
            // above then below.
            return rotation == 90f
                ? (WindowThread.Pixel(frame, CenterX - d, CenterY), WindowThread.Pixel(frame, CenterX + d, CenterY))
                : (WindowThread.Pixel(frame, CenterX, CenterY - d), WindowThread.Pixel(frame, CenterX, CenterY + d));
        });

        var (t, b) = redOnTop ? ((byte)255, (byte)0) : ((byte)0, (byte)255);
        Assert.Equal((t, (byte)0, b), first);
        Assert.Equal((b, (byte)0, t), second);
    }

    [WindowFact]
    public async Task TextureIsUploadedOnceAndAgainWhenItsPixelsChange()
    {
        var (count, before, after) = await window.Run(() =>
        {
            var world = NewWorld();
            var obj = world.Create("Sprite");
            var sprite = obj.AddComponent<SpriteRenderer>();
            sprite.Sprite = TwoTone();
            using var renderer = new RaylibRenderer(new FontAtlas(FontPath, 32), new Log());
            var first = Draw(world, renderer);
            // The result is dropped: this draw is here to give the renderer an unchanged texture a
            // second time, which must not raise TextureCount.
            Draw(world, renderer);
            // Both texels become blue, so the left sample has to change from red if the new pixels
            // reach the screen.
            sprite.Sprite.Texture.SetPixels([0, 0, 255, 255, 0, 0, 255, 255]);
            var changed = Draw(world, renderer);
            return (renderer.TextureCount,
                WindowThread.Pixel(first, CenterX - PixelsPerUnit / 2, CenterY),
                WindowThread.Pixel(changed, CenterX - PixelsPerUnit / 2, CenterY));
        });

        // After three draws and one pixel change there is still one texture, so the change must
        // not leave a second one behind.
        Assert.Equal(1, count);
        Assert.Equal(((byte)255, (byte)0, (byte)0), before);
        Assert.Equal(((byte)0, (byte)0, (byte)255), after);
    }

    /// Four textures, smooth and pixel-exact, some with see-through pixels, drawn as sixty
    /// sprites in y-order: scaled, turned, mirrored, tinted, from sub-regions, and skewed by a
    /// parent, so that texture edges are sampled from every side.
    private static World SpriteMix()
    {
        var world = NewWorld();
        // The fixed seed gives the same noise and layout on every run. All values come from this
        // one generator in order, so adding or removing a draw from it changes everything after
        // it.
        var random = new Random(7);
        Texture Noise(int w, int h, bool smooth, bool alpha)
        {
            var rgba = new byte[w * h * 4];
            random.NextBytes(rgba);
            // Every fourth byte is alpha. An opaque texture gets 255 there, but its random bytes
            // are still drawn first.
            for (int i = 3; i < rgba.Length; i += 4)
            {
                rgba[i] = alpha ? rgba[i] : (byte)255;
            }

            return new Texture(w, h, rgba, $"noise{w}x{h}") { Smooth = smooth };
        }

        Sprite[] sprites =
        [
            new(Noise(8, 8, false, false), pixelsPerUnit: 4),
            new(Noise(16, 12, true, true), pixelsPerUnit: 8),
            new(Noise(3, 5, false, true), pixelsPerUnit: 2),
            new(Noise(32, 32, true, false), new RectF(4, 6, 20, 18), pixelsPerUnit: 16),
        ];
        var skew = world.Create("Skew");
        // Twice as wide as high, so a child that is itself rotated comes out sheared and not just
        // stretched.
        skew.Transform.LocalScale = new Vector3(2, 1, 1);
        for (int i = 0; i < 60; i++)
        {
            var obj = world.Create("s" + i);
            // Sprites 9, 19, 29 and so on hang below the stretched parent. Of these, 9 and 39 are
            // also multiples of 3 and get a random rotation below, which makes them the sheared
            // ones.
            if (i % 10 == 9)
            {
                obj.Transform.SetParent(skew.Transform, false);
            }

            obj.Transform.Position = new Vector3(random.NextSingle() * 28 - 14, random.NextSingle() * 16 - 8, 0);
            obj.Transform.LocalRotation = i % 3 == 0 ? random.NextSingle() * 360 : 0;
            // Between 0.5 and 3, so textures are drawn at many different sizes.
            float scale = 0.5f + random.NextSingle() * 2.5f;
            // The sprite is picked by i % 4 too, so this mirroring by negative scale only meets
            // the second texture, the smooth one with alpha.
            obj.Transform.LocalScale = new Vector3(i % 4 == 1 ? -scale : scale, scale, 1);
            var sprite = obj.AddComponent<SpriteRenderer>();
            sprite.Sprite = sprites[i % sprites.Length];
            // The steps of 5 and 7 share no factor with the four sprites, so over sixty objects
            // both flips reach every texture.
            sprite.FlipX = i % 5 == 2;
            sprite.FlipY = i % 7 == 3;
            sprite.Color = i % 6 == 0 ? Color.FromBytes(255, 200, 120, 220) : Color.White;
        }
        return world;
    }

    [WindowFact]
    public async Task WorldSpritesFromTheAtlasLookAsFromTheirOwnTextures()
    {
        var (own, packed, ownCalls, packedCalls, pages) = await window.Run(() =>
        {
            var world = SpriteMix();
            // With packing off this renderer gives the reference picture. Both renderers draw the
            // same world, and the step between the two draws moves nothing in it.
            using var alone = new RaylibRenderer(new FontAtlas(FontPath, 32), new Log()) { PackWorldSprites = false };
            var ownFrame = Draw(world, alone);
            int ownCalls = alone.DrawCalls;
            using var atlas = new RaylibRenderer(new FontAtlas(FontPath, 32), new Log());
            var packedFrame = Draw(world, atlas);
            return (ownFrame, packedFrame, ownCalls, atlas.DrawCalls, atlas.AtlasPages);
        });

        // Two black frames would also be equal, so the scene must first prove it drew something.
        // This counts non-zero colour bytes, not pixels, and leaves out each fourth byte, the
        // alpha.
        Assert.True(own.Where((b, i) => i % 4 != 3 && b != 0).Count() > 20_000, "the scene drew too little to compare");
        int differing = 0;
        // Compares every byte, alpha included, with no tolerance: a single texel bleeding in from
        // a neighbour in the atlas counts.
        for (int i = 0; i < own.Length; i++)
        {
            if (own[i] != packed[i])
            {
                differing++;
            }
        }

        Assert.Equal(0, differing);
        // Two pages: one sampled smoothly, one pixel-exact; every texture change was between them.
        Assert.Equal(2, pages);
        // Equal pixels alone would also pass if packing did nothing; fewer draw calls show that it
        // took effect.
        Assert.True(packedCalls < ownCalls, $"{packedCalls} texture runs packed against {ownCalls}");
    }

    [WindowFact]
    public async Task AtlasPagesOfTexturesThatAreGoneAreUsedAgain()
    {
        var (pages, whenFull, afterUnload) = await window.Run(() =>
        {
            using var cache = new TextureCache(new Log());
            // With its border a 1024-pixel image takes a page of its own.
            var first = Enumerable.Range(0, SpriteAtlas.MaxPages).Select(i => Texture.Solid(1024, 1024, Color.White, "big" + i)).ToList();
            // Collecting the ids in a set shows whether pages were shared: the count reaches
            // MaxPages only if each image got its own.
            var pages = first.Select(t => cache.GetPacked(t, out _)!.Value.Id).ToHashSet();
            // Every page is taken now, so this image must still get a texture, but one whose id is
            // not among the pages.
            uint whenFull = cache.GetPacked(Texture.Solid(1024, 1024, Color.White, "extra"), out _)!.Value.Id;
            // As unloading their bundle does.
            first.ForEach(t => t.BackendHandle = null);
            // With the handles cleared the pages count as free, so the id must be one of those
            // seen before.
            uint afterUnload = cache.GetPacked(Texture.Solid(1024, 1024, Color.White, "next"), out _)!.Value.Id;
            return (pages, whenFull, afterUnload);
        });

        Assert.Equal(SpriteAtlas.MaxPages, pages.Count);
        Assert.DoesNotContain(whenFull, pages);
        Assert.Contains(afterUnload, pages);
    }

    [WindowFact]
    public async Task UnreadableTextureIsSkippedAndReportedOnce()
    {
        var (errors, lit) = await window.Run(() =>
        {
            // A valid PNG header with nothing after it.
            byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 4, 0, 0, 0, 4];
            var world = NewWorld();
            // The header announces a 4 by 4 image, but the data ends right after those sizes, so
            // decoding fails once the renderer needs the pixels.
            world.Create("Broken").AddComponent<SpriteRenderer>().Sprite = new Sprite(Texture.FromPng(png, "broken"));
            var sink = new MemoryLogSink();
            using var renderer = new RaylibRenderer(new FontAtlas(FontPath, 32), new Log(null, sink));
            // The failure is met in this draw; the second one below shows that it is not reported
            // again.
            Draw(world, renderer);
            var frame = Draw(world, renderer);
            return (sink.Messages(LogLevel.Error).Count, frame.Where((b, i) => i % 4 != 3 && b != 0).Count());
        });

        Assert.Equal(1, errors);
        // Nothing may be drawn in place of the broken texture, so no colour byte differs from
        // black.
        Assert.Equal(0, lit);
    }

    /// <summary>
    /// Column and row name the one cell that may hold text, with row 0 at the top because window y
    /// points down.
    /// </summary>
    [WindowTheory]
    [InlineData(TextAlignment.UpperLeft, 0, 0)]
    [InlineData(TextAlignment.MiddleCenter, 1, 1)]
    [InlineData(TextAlignment.LowerRight, 2, 2)]
    [InlineData(TextAlignment.UpperRight, 2, 0)]
    [InlineData(TextAlignment.LowerLeft, 0, 2)]
    public async Task TextSitsWhereItsAlignmentPutsItInTheBox(TextAlignment alignment, int column, int row)
    {
        // A 240x120 box in UI pixels around the screen centre, cut into a 3x3 grid.
        var lit = await window.Run(() =>
        {
            var world = NewWorld();
            var text = world.Create("Text").AddComponent<TextElement>();
            text.Space = DrawSpace.Ui;
            text.Transform.Position = new Vector3(CenterX, CenterY, 0);
            text.BoxSize = new Vector2(240, 120);
            text.Alignment = alignment;
            text.Text = "青W";
            text.FontSize = 36;
            using var renderer = new RaylibRenderer(new FontAtlas(FontPath, 32), new Log());
            var frame = Draw(world, renderer);
            var cells = new int[3, 3];
            for (int y = CenterY - 60; y < CenterY + 60; y++)
            {
                for (int x = CenterX - 120; x < CenterX + 120; x++)
                {
                    if (WindowThread.Pixel(frame, x, y).R > 128)
                    {
                        // Whole-number division turns an offset in the box into a cell of 80 by 40
                        // pixels: x offset 119 gives 119 / 80 = 1, the middle column.
                        cells[(x - (CenterX - 120)) / 80, (y - (CenterY - 60)) / 40]++;
                    }
                }
            }

            return cells;
        });

        for (int c = 0; c < 3; c++)
        {
            for (int r = 0; r < 3; r++)
            {
                // The other eight cells must stay empty, so the two glyphs at size 36 have to fit
                // inside one 80 by 40 cell. Longer or larger text would spill over and fail.
                Assert.True((lit[c, r] > 0) == (c == column && r == row), $"cell {c},{r} has {lit[c, r]} lit pixels");
            }
        }
    }

    /// <summary>
    /// A quarter turn either way stands the bar upright, while a half turn leaves it lying.
    /// </summary>
    [WindowTheory]
    [InlineData(0f, false)]
    [InlineData(90f, true)]
    [InlineData(-90f, true)]
    [InlineData(180f, false)]
    public async Task TextTurnsWithItsObject(float rotation, bool tall)
    {
        // Three horizontal strokes in a row make a long horizontal bar.
        var (width, height) = await window.Run(() =>
        {
            var world = NewWorld();
            var text = world.Create("Text").AddComponent<TextElement>();
            text.Transform.LocalRotation = rotation;
            text.Text = "一一一";
            text.FontSize = 40;
            text.PixelsPerUnit = PixelsPerUnit;
            using var renderer = new RaylibRenderer(new FontAtlas(FontPath, 32), new Log());
            var frame = Draw(world, renderer);
            // Start values that the first lit pixel replaces. If nothing is lit, width and height
            // come out as the same negative number and the assertion fails.
            int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
            for (int y = 0; y < WindowThread.Height; y++)
            {
                for (int x = 0; x < WindowThread.Width; x++)
                {
                    if (WindowThread.Pixel(frame, x, y).R <= 128)
                    {
                        continue;
                    }

                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
            // Both ends are inside the box, hence the one: columns 10 to 12 are three pixels wide.
            return (maxX - minX + 1, maxY - minY + 1);
        });

        Assert.True(tall ? height > 3 * width : width > 3 * height, $"lit box {width}x{height}");
    }
}
