/*
 * Checks where the engine's UI puts controls, masks, fills, rich text, canvas layers and sliced
 * sprites, by sampling rendered frames. Each test builds a Scene inside window.Run, adds boxes and
 * labels, draws, and asserts on the returned bytes after the scene is disposed. At takes canvas
 * coordinates with y up, but Count takes window coordinates with y down, so its callers write
 * canvas heights as H minus the value. Near allows for small colour differences. Save can write
 * frames to disk for viewing.
 */
using System.Numerics;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Raylib;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

using QZ.Tests.Shared.Window;

namespace QZ.Engine.Raylib.Tests;

/// Draws engine UI through the real renderer in the test window and reads the frame back.
/// The canvas's reference size is the window's unless a test says otherwise, so one canvas unit
/// is one pixel; canvas y points up, window y down.
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class UIDrawingTests(WindowThread window)
{
    private const int W = WindowThread.Width;
    private const int H = WindowThread.Height;

    private static readonly Color panelColor = Color.FromBytes(40, 60, 120);
    private static readonly Color faceColor = Color.FromBytes(200, 150, 50);
    private static readonly Color red = Color.FromBytes(255, 0, 0);
    private static readonly Color green = Color.FromBytes(0, 255, 0);
    private static readonly Color magenta = Color.FromBytes(255, 0, 255);

    private static string FontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");

    /// A world with a canvas and an event system, drawn by a renderer that knows its canvases.
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// Create it on the window thread, since it makes the renderer. Without a reference size
        /// the canvas takes the window's, which gives the scale of 1 that At relies on.
        /// </summary>
        public Scene(Vector2? reference = null)
        {
            World = new World(new WorldOptions { ScreenWidth = W, ScreenHeight = H });
            var canvasObject = World.Create("Canvas");
            Canvas = canvasObject.AddComponent<Canvas>();
            Canvas.ReferenceResolution = reference ?? new Vector2(W, H);
            canvasObject.AddComponent<RectTransform>().Stretch();
            Events = World.Create("EventSystem").AddComponent<EventSystem>();
            Renderer = new RaylibRenderer(new FontAtlas(FontPath, 32), new Log()) { UiWorld = World };
            // Layout measures text with the same font that draws it, so wrapping and alignment
            // agree with the glyphs on screen. This needs the renderer's font and so comes after
            // the renderer.
            TextMeasure.Use(World, Renderer.Font.LayoutWidth);
        }

        public World World { get; }
        public Canvas Canvas { get; }
        public EventSystem Events { get; }
        public RaylibRenderer Renderer { get; }

        /// A rectangle at canvas (x, y) from the parent's lower-left corner.
        public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null, Color? color = null)
        {
            // Without a parent the box goes directly on the scene's main canvas.
            SceneObject obj = World.Create(name, (parent ?? Canvas.Owner).Transform);
            // The three zero vectors tie the rectangle to the parent's lower-left corner, so
            // nested boxes add up: a box at 20 inside a panel at 10 starts at canvas 30.
            obj.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
            // Without a colour there is no Image, so the box only gives a place to its children,
            // as the mask viewport and the rich text box do.
            if (color is { } c)
            {
                obj.AddComponent<Image>().Color = c;
            }

            return obj;
        }

        /// <summary>
        /// The text fills its parent, so its alignment is measured against the parent's whole
        /// rectangle.
        /// </summary>
        public Text Label(SceneObject parent, string value, float size, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
        {
            SceneObject obj = World.Create("Label", parent.Transform);
            obj.AddComponent<RectTransform>().Stretch();
            var text = obj.AddComponent<Text>();
            (text.Value, text.FontSize, text.Color, text.Alignment) = (value, size, color, alignment);
            return text;
        }

        /// <summary>
        /// Steps the world first so that changes made since the last frame are taken up before the
        /// list is built. Each call therefore advances the world by one frame.
        /// </summary>
        public byte[] Draw()
        {
            World.Step(World.DefaultFrameSeconds);
            var list = new DrawList();
            World.BuildDrawList(list);
            return WindowThread.Capture(() => Renderer.Render(list));
        }

        public void Dispose()
        {
            // Only the renderer is released here. The tests hold the scene with using inside
            // window.Run, so this runs on the window thread.
            Renderer.Dispose();
        }
    }

    /// Window pixel of a canvas point when one unit is one pixel.
    private static (byte R, byte G, byte B) At(byte[] frame, float x, float y) => WindowThread.Pixel(frame, (int)x, H - 1 - (int)y);

    /// <summary>
    /// Compares each channel on its own and ignores alpha; 8 steps leave room for rounding, as in a
    /// half tint landing on 127 or 128.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) p, Color c, int tolerance = 8)
    {
        var (r, g, b, _) = c.ToBytes();
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    /// <summary>
    /// The upper bounds are exclusive and y counts down from the top of the window. Canvas heights
    /// 170 to 220 are therefore passed as H - 220 and H - 170.
    /// </summary>
    private static int Count(byte[] frame, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (match(WindowThread.Pixel(frame, x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    [WindowFact]
    public async Task PanelButtonLabelInputAndToggleAreDrawnWhereTheLayoutPutsThem()
    {
        var frame = await window.Run(() =>
        {
            using var scene = new Scene();
            SceneObject panel = scene.Box("Panel", 10, 10, 300, 220, color: panelColor);
            // Offsets are from the panel at (10, 10), so the button covers canvas 30 to 170 across
            // and 170 to 220 up. The samples below use these sums.
            SceneObject button = scene.Box("Button", 20, 160, 140, 50, panel, faceColor);
            button.AddComponent<Button>();
            scene.Label(button, "登录", 32, Color.White);

            SceneObject inputObj = scene.Box("Input", 20, 90, 200, 40, panel, Color.White);
            var input = inputObj.AddComponent<InputField>();
            input.TextComponent = scene.Label(inputObj, "", 24, Color.Black, TextAlignment.MiddleLeft);
            input.text = "修仙Ab";

            SceneObject toggleObj = scene.Box("Toggle", 250, 100, 30, 30, panel, Color.FromBytes(90, 90, 90));
            var toggle = toggleObj.AddComponent<Toggle>();
            // The check is nested two deep: 10 + 250 + 5 gives 265 and 10 + 100 + 5 gives 115, so
            // its centre is (275, 125), where it is sampled.
            SceneObject check = scene.Box("Check", 5, 5, 20, 20, toggleObj, green);
            toggle.Graphic = check.GetComponent<Image>();
            toggle.isOn = true;

            scene.Draw();
            // Focus is given between two draws, so the frame that is checked shows the field while
            // it is selected.
            scene.Events.SetSelectedGameObject(inputObj);
            return scene.Draw();
        });
        Save(frame, "ui-controls");

        Assert.True(Near(At(frame, 15, 15), panelColor), $"{At(frame, 15, 15)}");
        Assert.True(Near(At(frame, 5, 5), Color.Black), "outside the panel stays background");
        // Two pixels in from the button's lower-left corner at (30, 170), where the centred label
        // does not reach.
        Assert.True(Near(At(frame, 32, 172), faceColor), $"{At(frame, 32, 172)}");
        // The label: white glyph pixels inside the button, none in its side margins.
        Assert.InRange(Count(frame, 30 + 20, H - 220, 30 + 120, H - 170, p => p.R > 230 && p.G > 230 && p.B > 230), 80, 4000);
        // Two glyphs of 32 take about 64 of the 140 pixels, so the label starts near 30 + 38 = 68
        // and the strip from 32 to 45 must hold only button colour.
        Assert.Equal(0, Count(frame, 32, H - 218, 45, H - 172, p => p.R > 230 && p.G > 230 && p.B > 230));
        // The input text: dark glyph pixels on white, and the toggle's check drawn.
        Assert.InRange(Count(frame, 30, H - 140, 230, H - 100, p => p.R < 80 && p.G < 80 && p.B < 80), 60, 3000);
        Assert.True(Near(At(frame, 275, 125), green), $"{At(frame, 275, 125)}");
    }

    [WindowFact]
    public async Task MaskClipsItsChildrenAndRadialFillsShowTheirShare()
    {
        var frame = await window.Run(() =>
        {
            using var scene = new Scene();
            scene.Box("Panel", 0, 0, W, H, color: panelColor);
            SceneObject viewport = scene.Box("Viewport", 40, 40, 80, 60);
            viewport.AddComponent<RectMask>();
            // It starts at canvas 80 and is 120 wide, but the viewport ends at 120, so only 80 to
            // 120 may show.
            scene.Box("Inside", 40, 0, 120, 60, viewport, red);

            // Centred on (240, 80). The samples at x 215 and 265, each at heights 60 and 100, test
            // one point in every quarter.
            SceneObject dial = scene.Box("Dial", 200, 40, 80, 80, color: magenta);
            var image = dial.GetComponent<Image>()!;
            (image.Type, image.FillMethod, image.FillAmount, image.FillOrigin) = (ImageType.Filled, FillMethod.Radial360, 0.5f, 0);
            return scene.Draw();
        });
        Save(frame, "ui-mask");

        Assert.True(Near(At(frame, 100, 70), red), $"inside the mask {At(frame, 100, 70)}");
        // This point lies inside the child, which runs to 200, but past the viewport's edge, so
        // only clipping can leave the panel colour here.
        Assert.True(Near(At(frame, 140, 70), panelColor), $"outside the mask {At(frame, 140, 70)}");
        Assert.True(Near(At(frame, 70, 70), panelColor), "left of the child, inside the mask");
        // Half a turn clockwise from the bottom fills the left half.
        Assert.True(Near(At(frame, 215, 100), magenta) && Near(At(frame, 215, 60), magenta), $"{At(frame, 215, 100)}");
        // Checking the empty half as well rules out a dial that is simply filled all over.
        Assert.True(Near(At(frame, 265, 100), panelColor) && Near(At(frame, 265, 60), panelColor), $"{At(frame, 265, 60)}");
    }

    [WindowFact]
    public async Task RichTextRunsKeepTheirColoursAcrossTheWrap()
    {
        var frame = await window.Run(() =>
        {
            using var scene = new Scene();
            SceneObject box = scene.Box("Box", 20, 100, 80, 100);
            // Two 30-pixel glyphs fit a line of 80: the red pair, then the white pair below it.
            scene.Label(box, "<color=#FF0000>红红</color>白白", 30, Color.White, TextAlignment.UpperLeft);
            return scene.Draw();
        });
        Save(frame, "ui-rich");

        bool IsRed((byte R, byte G, byte B) p) => p.R > 200 && p.G < 60 && p.B < 60;
        bool IsWhite((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;
        // The box's top edge is canvas 200, so H - 200 in the window. Each line gets a band of 36
        // pixels, a little more than the 30 of its glyphs.
        int top = H - 200, second = top + 36;
        Assert.True(Count(frame, 20, top, 100, second, IsRed) > 50);
        // Searches to 320, well past the box's right edge at 100, so white glyphs that failed to
        // wrap would be found beside the red ones.
        Assert.Equal(0, Count(frame, 20, top, 320, second, IsWhite));
        Assert.True(Count(frame, 20, second, 100, second + 36, IsWhite) > 50);
        // Runs down to the bottom of the window, so red carried over into any later line is
        // caught.
        Assert.Equal(0, Count(frame, 20, second, 320, H, IsRed));
    }

    [WindowFact]
    public async Task CanvasLayersKeepTheirPlaceAmongOtherScreenItems()
    {
        var frame = await window.Run(() =>
        {
            using var scene = new Scene();
            // Covers the whole window on the main canvas, so whatever shows above it has been
            // drawn later.
            scene.Box("Back", 0, 0, W, H, color: red);
            var shape = scene.World.Create("Marker").AddComponent<ShapeRenderer>();
            (shape.Space, shape.Size, shape.Color, shape.SortingOrder) = (DrawSpace.Ui, new Vector2(100, 100), green, 5);
            // Placed in UI pixels, without the canvas layout that positions the boxes.
            shape.Transform.Position = new Vector3(160, 120, 0);
            var topObject = scene.World.Create("Top");
            var top = topObject.AddComponent<Canvas>();
            (top.ReferenceResolution, top.SortOrder) = (new Vector2(W, H), 10);
            topObject.AddComponent<RectTransform>().Stretch();
            // Sits on the second canvas and covers 140 to 180 by 100 to 140, within the marker. At
            // (160, 120) all three layers overlap and the order of 10 must win over 5; (195, 155)
            // misses this box and shows the marker.
            scene.Box("Front", 140, 100, 40, 40, topObject, Color.FromBytes(0, 0, 255));
            return scene.Draw();
        });

        Assert.True(Near(At(frame, 20, 20), red), $"{At(frame, 20, 20)}");
        Assert.True(Near(At(frame, 195, 155), green), $"{At(frame, 195, 155)}");
        Assert.True(Near(At(frame, 160, 120), Color.FromBytes(0, 0, 255)), $"{At(frame, 160, 120)}");
    }

    /// 12x12 texels: 4-texel red corners, green edges, a blue centre.
    private static Texture Frame()
    {
        var rgba = new byte[12 * 12 * 4];
        for (int y = 0; y < 12; y++)
        {
            for (int x = 0; x < 12; x++)
            {
                // Counts on how many axes the texel lies in the outer four: 2 is a corner, 1 an
                // edge, 0 the centre. Texel (5, 1) is outer only in y, so it is green.
                int edges = (x is < 4 or >= 8 ? 1 : 0) + (y is < 4 or >= 8 ? 1 : 0);
                byte[] c = edges switch { 2 => [255, 0, 0], 1 => [0, 255, 0], _ => [0, 0, 255] };
                // Four bytes per texel, row by row: x 1, y 2 starts at (2 * 12 + 1) * 4 = 100. The
                // colour fills three of them and alpha is set separately.
                c.CopyTo(rgba, (y * 12 + x) * 4);
                rgba[(y * 12 + x) * 4 + 3] = 255;
            }
        }
        return new Texture(12, 12, rgba, "frame") { Smooth = false };
    }

    [WindowFact]
    public async Task SpritesDrawTheirRegionTintedAndSlicedSpritesKeepTheirCorners()
    {
        var frame = await window.Run(() =>
        {
            using var scene = new Scene();
            Texture texture = Frame();
            var sliced = scene.Box("Sliced", 20, 20, 160, 100, color: Color.White).GetComponent<Image>()!;
            // The border of 4 on every side matches the red corners of the texture, so each slice
            // has a single colour.
            sliced.Sprite = new Sprite(texture) { Border = new Vector4(4) };
            sliced.Type = ImageType.Sliced;
            var centre = scene.Box("Centre", 220, 20, 40, 40, color: new Color(0.5f, 0.5f, 0.5f)).GetComponent<Image>()!;
            // Takes only the blue middle of the texture, so any red or green here would mean the
            // region was ignored.
            centre.Sprite = new Sprite(texture, new RectF(4, 4, 4, 4));
            var bar = scene.Box("Bar", 220, 100, 80, 20, color: Color.White).GetComponent<Image>()!;
            (bar.Sprite, bar.Type, bar.FillMethod, bar.FillAmount) = (new Sprite(texture), ImageType.Filled, FillMethod.Horizontal, 0.5f);
            // Drawn at 5 pixels per texel, so its corners are 20 pixels wide and (23, 143) lies
            // well inside one.
            var dial = scene.Box("Dial", 20, 140, 60, 60, color: Color.White).GetComponent<Image>()!;
            (dial.Sprite, dial.Type, dial.FillMethod, dial.FillAmount) = (new Sprite(texture), ImageType.Filled, FillMethod.Radial360, 1f);
            return scene.Draw();
        });
        Save(frame, "ui-sprites");

        // A radial fill after textured quads keeps its texture: blue centre, red corner, not white.
        Assert.True(Near(At(frame, 50, 170), Color.FromBytes(0, 0, 255)) && Near(At(frame, 23, 143), red), $"{At(frame, 50, 170)} {At(frame, 23, 143)}");

        // Corners keep 4 pixels, edges stretch one way, the centre both.
        Assert.True(Near(At(frame, 22, 22), red) && Near(At(frame, 177, 117), red), $"{At(frame, 22, 22)} {At(frame, 177, 117)}");
        // One sample on the bottom edge and one on the left, as these are stretched along
        // different axes.
        Assert.True(Near(At(frame, 100, 22), green) && Near(At(frame, 22, 70), green), $"{At(frame, 100, 22)} {At(frame, 22, 70)}");
        // Stretched as a whole, the texture's corner would be about 53 by 33 pixels and cover this
        // point in red. Blue shows that the corners kept their size.
        Assert.True(Near(At(frame, 30, 30), Color.FromBytes(0, 0, 255)), $"{At(frame, 30, 30)}");
        // The grey tint halves the blue: 255 * 0.5 is about 128.
        Assert.True(Near(At(frame, 240, 40), Color.FromBytes(0, 0, 128)), $"tinted centre region {At(frame, 240, 40)}");
        // A half horizontal fill shows the left half of the texture, squeezed into the left half.
        Assert.True(Near(At(frame, 222, 117), red) && Near(At(frame, 255, 117), green), $"{At(frame, 222, 117)} {At(frame, 255, 117)}");
        // In the unfilled right half of the bar; there is no panel behind it, so the black
        // background shows.
        Assert.True(Near(At(frame, 280, 110), Color.Black), $"{At(frame, 280, 110)}");
    }

    [WindowFact]
    public async Task SelectedTextIsHighlightedBehindTheCaretRange()
    {
        var (before, after) = await window.Run(() =>
        {
            using var scene = new Scene();
            SceneObject inputObj = scene.Box("Input", 20, 100, 280, 40, color: Color.White);
            var input = inputObj.AddComponent<InputField>();
            input.TextComponent = scene.Label(inputObj, "", 24, Color.Black, TextAlignment.MiddleLeft);
            input.text = "天地玄黄";
            scene.Events.SetSelectedGameObject(inputObj);
            // Focused but with nothing selected, to show that the blue counted later comes from
            // the selection.
            var plain = scene.Draw();
            scene.World.Input.SetKey(QZ.Engine.Input.Key.LeftControl, true);
            scene.World.Input.SetKey(QZ.Engine.Input.Key.A, true);
            // The field has to run a frame while both keys are down to act on select all. They are
            // released before the next draw, so the shortcut is not still held in the frame that
            // is checked.
            scene.World.Step(World.DefaultFrameSeconds);
            scene.World.Input.SetKey(QZ.Engine.Input.Key.A, false);
            scene.World.Input.SetKey(QZ.Engine.Input.Key.LeftControl, false);
            return (plain, scene.Draw());
        });
        Save(after, "ui-selection");

        // Blue must clearly exceed red, which leaves out the white field and the black text,
        // though both are grey tones that a plain brightness test could mistake.
        bool Blue((byte R, byte G, byte B) p) => p.B > p.R + 40 && p.B > 150;
        Assert.Equal(0, Count(before, 20, H - 140, 300, H - 100, Blue));
        // Four CJK glyphs of 24 pixels: the highlight spans about 96 pixels of the line.
        int highlighted = Count(after, 20, H - 140, 300, H - 100, Blue);
        // The lower bound leaves room for the dark glyph pixels that cover part of the highlight;
        // the upper one, 96 by 29, fails if it fills the whole field.
        Assert.InRange(highlighted, 60 * 24, 96 * 29);
    }

    [WindowFact]
    public async Task CanvasScaleFollowsTheScreenSize()
    {
        var (half, full) = await window.Run(() =>
        {
            using var scene = new Scene(reference: new Vector2(W * 2, H * 2));
            scene.Box("Box", 100, 100, 100, 100, color: red);
            var small = scene.Draw();
            // The same scene is drawn again after the change, so the canvas must work out its
            // scale anew and not keep the first one.
            scene.Canvas.ReferenceResolution = new Vector2(W, H);
            return (small, scene.Draw());
        });

        // At half scale the box covers window pixels 50..100; at full scale 100..200.
        Assert.True(Near(At(half, 75, 75), red) && !Near(At(half, 150, 150), red));
        Assert.True(Near(At(full, 150, 150), red) && !Near(At(full, 75, 75), red));
    }

    private static void Save(byte[] rgba, string name)
    {
        // Does nothing unless QZ_SHOTS names a folder; an unset and an empty variable are treated
        // alike.
        if (Environment.GetEnvironmentVariable("QZ_SHOTS") is not { Length: > 0 } dir)
        {
            return;
        }

        unsafe
        {
            // The image only borrows the array's memory, so the array stays pinned until the
            // export is done and there is nothing to unload afterwards.
            fixed (byte* p = rgba)
            {
                // The size and format are fixed, so the array must hold a whole window frame: W *
                // H * 4 bytes.
                var image = new Raylib_cs.Image { Data = p, Width = W, Height = H, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                Raylib_cs.Raylib.ExportImage(image, Path.Combine(dir, name + ".png"));
            }
        }
    }
}
