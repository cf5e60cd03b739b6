/*
 * Checks windows by opening them in a LoginScene, drawing them with FrameCapture and sampling the
 * returned RGBA bytes at places worked out from the controls' own rectangles. Scene, renderer and
 * capture all live inside window.Run, on the window thread; only pixels, rectangles and logged
 * errors come out, and the assertions run on those afterwards. Rectangles must therefore be read
 * while their window is still open. Each capture also leaves a PNG beside the tests for a person
 * to look at.
 */
using System.Net;
using System.Net.Sockets;
using QZ.Client.account;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Logging;
using QZ.Engine.Raylib;
using QZ.Engine.UI;
using QZ.Tests.Shared.Window;

namespace QZ.App.Tests.LoginWindow;

/// The home panel with the settings window over it, and the loading screen, drawn by the real
/// renderer: the slider parts and the loading bar where their values put them.
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class OtherWindowsScreenshotTests(WindowThread window)
{
    public static string HomePath => Path.Combine(AppContext.BaseDirectory, "home-settings.png");
    public static string LoadingPath => Path.Combine(AppContext.BaseDirectory, "loading.png");

    [WindowFact]
    public async Task SettingsOverHomeAndTheLoadingBarShowTheirValues()
    {
        // Port 0 lets the system pick a free port. The listener gives the scene's network centre
        // something to connect to; this test neither accepts the connection nor answers it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        var (home, loading, errors, music, bar) = await window.Run(() =>
        {
            using var scene = new LoginScene(port);
            // No login takes place here, so the account and player id are set by hand before the
            // home panel opens.
            QZUserLoginManager.Instance.SetLocalXmlAcAndPs("daoyou01", "secret88");
            QZUserLoginManager.Instance.SetId(17);
            UIManager.Instance.OpenWindow("UIQZHomeAPanel", true, true, null);
            scene.World.Step(1 / 60.0);
            using var renderer = LoginScene.Renderer();
            // Only the picture is wanted from this capture, taken before the settings window
            // covers the home panel; its pixels are dropped.
            FrameCapture.Draw(scene.World, renderer, Path.Combine(AppContext.BaseDirectory, "home.png"));
            Window settings = UIManager.Instance.OpenWindow("UISettingPanel", true, true, null)!;
            UISettingPanel panel = settings.MyGameObj!.GetComponent<UISettingPanel>()!;
            // Moves this slider away from the middle for the picture; the assertions below sample
            // the other one, bgSlider.
            panel.btnSlider!.value = 0.8f;
            scene.World.Step(1 / 60.0);
            byte[] homePixels = FrameCapture.Draw(scene.World, renderer, HomePath);
            var musicRect = LoginScene.ScreenRect(panel.bgSlider!);

            // Clears the home and settings windows so the loading screen is drawn alone. Their
            // pixels and the slider's rectangle have already been taken.
            UIManager.Instance.CloseAllWindow();
            Window load = UIManager.Instance.OpenWindow("UIQZLodingPanel", true, true, null)!;
            // 90 steps of 1/60 second bring the world to 1.5 seconds after the loading window
            // opened; changing the count moves the bar and breaks the samples below.
            for (int i = 0; i < 90; i++)
            {
                scene.World.Step(1 / 60.0);
            }

            // The scene's own component drains only the network queue, so the window manager's
            // update is called by hand before the frame is drawn.
            UIManager.Instance.OnUpdate();
            byte[] loadingPixels = FrameCapture.Draw(scene.World, renderer, LoadingPath);
            // Measures the whole track and not its filled part, so a fraction of this width is a
            // fraction of the loading time.
            var barRect = LoginScene.ScreenRect(load.MyGameObj!.Transform.Find("Track")!.Owner.GetComponent<Image>()!);
            return (homePixels, loadingPixels, scene.Sink.Messages(LogLevel.Error), musicRect, barRect);
        });

        Assert.Empty(errors);
        // Music volume 0.5: the jade fill covers the left half of its track, not the right.
        (byte R, byte G, byte B) At(byte[] px, float x, float y) { int i = ((int)y * LoginScene.Width + (int)x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        // The samples lie on either side of the half-way edge: on a track 200 pixels wide the fill
        // ends at 100, and the points are at 60 and 160.
        var fill = At(home, music.X + music.W * 0.3f, music.Y + music.H / 2);
        var empty = At(home, music.X + music.W * 0.8f, music.Y + music.H / 2);
        Assert.True(fill.G > 90 && fill.G > fill.R + 30, $"fill {fill}");
        Assert.True(empty.G < 60, $"empty track {empty}");
        // Loading at 1.5 s of 3: the gold bar reaches about half way.
        var done = At(loading, bar.X + bar.W * 0.4f, bar.Y + bar.H / 2);
        // Samples at 40% and 60% accept a bar that ends anywhere between them, which is 1.2 to 1.8
        // seconds of the 3.
        var todo = At(loading, bar.X + bar.W * 0.6f, bar.Y + bar.H / 2);
        Assert.True(done.R > 180 && done.G > 130, $"filled bar {done}");
        Assert.True(todo.R < 80, $"unfilled bar {todo}");
    }

    [WindowFact]
    public async Task PrivacyTextOpensOverTheLoginWindowInItsDialog()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;

        var (pixels, text, panel, errors) = await window.Run(() =>
        {
            using var scene = new LoginScene(port);
            Window login = UIManager.Instance.OpenWindow("UIQZLoginPanel", true, true, null)!;
            UIQZLoginPanel controls = login.MyGameObj!.GetComponent<UIQZLoginPanel>()!;
            scene.World.Step(1 / 60.0);
            // Click steps the world twice, for press and release, so the dialog has had time to
            // open before the capture.
            scene.Click(controls.btnYinSi!);
            using var renderer = LoginScene.Renderer();
            byte[] shot = FrameCapture.Draw(scene.World, renderer, Path.Combine(AppContext.BaseDirectory, "login-privacy.png"));
            var textRect = LoginScene.ScreenRect(login.MyGameObj.Transform.Find("objYinSi/Dialog/txYinSi")!.Owner.GetComponent<Text>()!);
            // This is the login window's panel beneath the dialog, needed for the dimming check at
            // the end.
            var panelRect = LoginScene.ScreenRect(login.MyGameObj.Transform.Find("Panel")!.Owner.GetComponent<Image>()!);
            return (shot, textRect, panelRect, scene.Sink.Messages(LogLevel.Error));
        });

        Assert.Empty(errors);
        (byte R, byte G, byte B) At(float x, float y) { int i = ((int)y * LoginScene.Width + (int)x) * 4; return (pixels[i], pixels[i + 1], pixels[i + 2]); }
        // Counts the light pixels within the text's rectangle, which must lie inside the screen:
        // At turns (10,2) into byte (2 x 1280 + 10) x 4 = 10280 and does not check its range.
        int light = 0;
        for (int y = (int)text.Y; y < text.Y + text.H; y++)
        {
            for (int x = (int)text.X; x < text.X + text.W; x++)
            {
                if (At(x, y) is { R: > 200, G: > 190, B: > 150 })
                {
                    light++;
                }
            }
        }

        // A count well above zero shows that a body of text was drawn, without tying the test to
        // exact glyph shapes.
        Assert.True(light > 2000, "privacy text pixels: " + light);
        // The login panel's gold rim is dimmed under the overlay.
        var rim = At(panel.X + 10, panel.Y + panel.H * 0.9f);
        // Undimmed gold has a red value well above this limit, so a rim drawn over the overlay, or
        // without one, would fail here.
        Assert.True(rim.R < 90, $"rim under the overlay {rim}");
    }
}
