using System.Reflection;
using QZ.App.Tests.LoginWindow;
using QZ.Client.hotupdate;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Raylib;
using QZ.Engine.Scene;
using QZ.Engine.UI;
using QZ.Tests.Shared.Window;

namespace QZ.App.Tests.UpdateScreen;

/// The update screen as the app ships it: loaded from the app's built-in resources folder (no
/// bundle is current yet), drawn by the real renderer in its confirmation state, with the kit's
/// moonlit background, the gold download button and the gold progress fill where the template
/// puts them, at the window's size and at the layout's reference size.
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class UpdateScreenScreenshotTests(WindowThread window)
{
    private sealed record Shot(byte[] Pixels, Dictionary<string, (float X, float Y, float W, float H)> Rects, IReadOnlyList<string> Errors);

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public async Task ConfirmationShowsTheKitBackgroundGoldButtonAndProgress(int width, int height)
    {
        Shot shot = await window.Run(() => Draw(width, height, Path.Combine(AppContext.BaseDirectory, $"update-screen-{width}x{height}.png")));

        Assert.Empty(shot.Errors);
        var png = new Picture(shot.Pixels, width, height);

        // The background is the kit's night sky with its moon, not a flat fill: the moon's
        // disc is pale gold and the sky around it is dark.
        Assert.True(png.IsMoon(width * 0.76f, height * 0.22f), png.Describe(width * 0.76f, height * 0.22f));
        Assert.True(png.IsDark(width * 0.5f, height * 0.02f), png.Describe(width * 0.5f, height * 0.02f));

        // Most of the download button beside its label is gold; the quit button is not.
        var down = shot.Rects["down"];
        (float, float, float, float) downSide = (down.X + down.W * 0.08f, down.Y + down.H * 0.25f, down.W * 0.2f, down.H * 0.5f);
        Assert.True(png.Share(downSide, Picture.Gold) > 0.8, $"download button gold share {png.Share(downSide, Picture.Gold):0.00}");
        var quit = shot.Rects["quit"];
        (float, float, float, float) quitSide = (quit.X + quit.W * 0.08f, quit.Y + quit.H * 0.25f, quit.W * 0.2f, quit.H * 0.5f);
        Assert.True(png.Share(quitSide, Picture.Gold) < 0.1, $"quit button gold share {png.Share(quitSide, Picture.Gold):0.00}");

        // The dialog body between the text and the buttons is dark jade, framed in gold.
        var dialog = shot.Rects["dialog"];
        Assert.True(png.IsJade(dialog.X + dialog.W * 0.1f, dialog.Y + dialog.H * 0.5f), png.Describe(dialog.X + dialog.W * 0.1f, dialog.Y + dialog.H * 0.5f));

        // Half the progress is filled: gold on the left quarter of the bar, not on the right.
        var bar = shot.Rects["progress"];
        (float, float, float, float) left = (bar.X + bar.W * 0.1f, bar.Y + bar.H * 0.3f, bar.W * 0.3f, bar.H * 0.4f);
        (float, float, float, float) right = (bar.X + bar.W * 0.6f, bar.Y + bar.H * 0.3f, bar.W * 0.3f, bar.H * 0.4f);
        Assert.True(png.Share(left, Picture.Gold) > 0.9, $"filled share {png.Share(left, Picture.Gold):0.00}");
        Assert.True(png.Share(right, Picture.Gold) < 0.05, $"unfilled share {png.Share(right, Picture.Gold):0.00}");

        // Every control lies inside the screen.
        foreach (var (name, r) in shot.Rects)
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= width && r.Y + r.H <= height, $"{name} at {r} leaves the {width}x{height} screen");
        }
    }

    // Window thread only.
    private static Shot Draw(int width, int height, string pngPath)
    {
        string root = Directory.CreateTempSubdirectory("qz-update-screen-").FullName;
        try
        {
            var sink = new MemoryLogSink();
            var world = new World(new WorldOptions
            {
                Log = new Log(null, sink),
                Folders = new AppFolders(AppOutput, Path.Combine(root, "persistent")),
                ScreenWidth = width,
                ScreenHeight = height,
            });
            world.MakeCurrent();
            SceneObject uiRoot = world.Create("UIRoot");
            uiRoot.AddComponent<Canvas>();
            uiRoot.AddComponent<RectTransform>().Stretch();

            // The screen is never stepped, so it starts no update; it is posed as the
            // confirmation with half the progress shown.
            HotManager.Instance.hotPanel = null;
            // An earlier case's screen is never stepped to its destruction, so its singleton slot stays taken.
            typeof(MonoSingleton<UIHotfixPanel>).GetField("instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
            HotManager.Instance.TemplateLoader = HotManager.LoadBuiltin;
            HotManager.Instance.LoadHot(uiRoot.Transform);
            UIHotfixPanel panel = HotManager.Instance.hotPanel ?? throw new InvalidOperationException("no update screen: " + string.Join("; ", sink.Messages(LogLevel.Error)));
            panel.downShowObj!.SetActive(true);
            panel.showDownTx!.Value = "当前版本:1.0.0; 需要更新的资源:1.50m;是否下载?";
            panel.proTx!.Value = "正在检查更新的资源...";
            panel.proSlider!.value = 0.5f;

            using var renderer = new RaylibRenderer(new FontAtlas(Path.Combine(AppContext.BaseDirectory, AppMain.FontPath), 64), new Log());
            byte[] pixels = FrameCapture.Draw(world, renderer, pngPath);
            var rects = new Dictionary<string, (float, float, float, float)>
            {
                ["down"] = ScreenRect(panel.btnDown!, height),
                ["quit"] = ScreenRect(panel.btnQuit!, height),
                ["dialog"] = ScreenRect(panel.downShowObj.GetComponent<RectTransform>()!, height),
                ["progress"] = ScreenRect(panel.proSlider, height),
                ["status"] = ScreenRect(panel.proTx, height),
                ["text"] = ScreenRect(panel.showDownTx, height),
                ["mima"] = ScreenRect(panel.btnMiMa!, height),
            };
            HotManager.Instance.Destroy();
            return new Shot(pixels, rects, sink.Messages(LogLevel.Error));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// The app's own output folder, whose "Resources" the content build filled.
    private static string AppOutput
    {
        get
        {
            string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
            string dir = Path.Combine(LoginScene.RepositoryRoot, "src", "App", "bin", configuration, "net10.0");
            if (!Directory.Exists(Path.Combine(dir, "Resources", "UIHotfix")))
            {
                throw new DirectoryNotFoundException($"the app's built-in resources are not built: {dir}; build src/App (-c {configuration}) first");
            }

            return dir;
        }
    }

    /// Screen pixels (origin top-left) of a control's rectangle.
    private static (float X, float Y, float W, float H) ScreenRect(Component control, int height)
    {
        RectTransform rt = control as RectTransform ?? control.Owner.GetComponent<RectTransform>()!;
        float k = rt.Canvas!.ScaleFactor;
        UIRect r = rt.Rect;
        return (r.X * k, height - (r.Y + r.Height) * k, r.Width * k, r.Height * k);
    }

    private sealed class Picture(byte[] rgba, int width, int height)
    {
        public static readonly Func<(byte R, byte G, byte B), bool> Gold = c => c.R > 150 && c.G > 100 && c.B < c.G - 30 && c.R >= c.G;

        public (byte R, byte G, byte B) At(float x, float y)
        {
            int i = ((int)Math.Clamp(y, 0, height - 1) * width + (int)Math.Clamp(x, 0, width - 1)) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        public bool IsMoon(float x, float y) => At(x, y) is var c && c.R > 120 && c.G > 100 && c.B < c.R - 30;

        public bool IsDark(float x, float y) => At(x, y) is var c && c.R < 40 && c.G < 50 && c.B < 50;

        public bool IsJade(float x, float y) => At(x, y) is var c && c.G > c.R + 10 && c.G >= c.B && c.G < 120;

        /// The share of the pixels of a rectangle that pass the test.
        public double Share((float X, float Y, float W, float H) r, Func<(byte R, byte G, byte B), bool> test)
        {
            int all = 0, hits = 0;
            for (int y = (int)r.Y; y < (int)(r.Y + r.H); y++)
            {
                for (int x = (int)r.X; x < (int)(r.X + r.W); x++)
                {
                    all++;
                    if (test(At(x, y)))
                    {
                        hits++;
                    }
                }
            }

            return all == 0 ? 0 : (double)hits / all;
        }

        public string Describe(float x, float y) => $"pixel at ({x:0},{y:0}) is {At(x, y)}";
    }
}
