using System.Net;
using System.Net.Sockets;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Logging;
using QZ.Engine.Raylib;
using QZ.Engine.UI;
using QZ.Protocol;
using QZ.Tests.Shared.Window;

namespace QZ.App.Tests.LoginWindow;

/// The module's login window drawn by the real renderer: its panel, inputs, buttons and
/// labels where the layout puts them, and the typed account sent when login is clicked.
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class LoginWindowScreenshotTests(WindowThread window)
{
    /// Written beside the tests so the last picture can be looked at.
    public static string ShotPath => Path.Combine(AppContext.BaseDirectory, "login-window.png");

    private sealed record Shot(byte[] Pixels, Dictionary<string, (float X, float Y, float W, float H)> Rects, string? Sent, IReadOnlyList<string> Errors);

    [WindowFact]
    public async Task LoginWindowShowsItsControlsAndSendsTheTypedAccount()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Task<Socket> accept = listener.AcceptSocketAsync();

        Shot shot = await window.Run(() =>
        {
            using var scene = new LoginScene(port);
            Window login = UIManager.Instance.OpenWindow("UIQZLoginPanel", true, true, null)!;
            UIQZLoginPanel panel = login.MyGameObj!.GetComponent<UIQZLoginPanel>()!;
            scene.World.Step(1 / 60.0);
            scene.Click(panel.togYingSi!);
            scene.Click(panel.inputAccount!);
            scene.Type("daoyou01");
            scene.Click(panel.inputPassword!);
            scene.Type("secret88");
            // Nothing focused, so no caret blinks over the text being checked.
            UIManager.Instance.uiEvent!.SetSelectedGameObject(null);
            scene.World.Step(1 / 60.0);

            using var renderer = LoginScene.Renderer();
            byte[] pixels = FrameCapture.Draw(scene.World, renderer, ShotPath);
            var rects = new Dictionary<string, (float, float, float, float)>
            {
                ["panel"] = LoginScene.ScreenRect(login.MyGameObj.Transform.Find("Panel")!.Owner.GetComponent<Image>()!),
                ["login"] = LoginScene.ScreenRect(panel.btnLogin!),
                ["zhuce"] = LoginScene.ScreenRect(panel.btnZhuCe!),
                ["tap"] = LoginScene.ScreenRect(panel.btnTap!),
                ["account"] = LoginScene.ScreenRect(panel.inputAccount!),
                ["password"] = LoginScene.ScreenRect(panel.inputPassword!),
                ["accountLabel"] = LoginScene.ScreenRect(login.MyGameObj.Transform.Find("Panel/AccountLabel")!.Owner.GetComponent<Text>()!),
                ["plate"] = LoginScene.ScreenRect(login.MyGameObj.Transform.Find("Panel/TitlePlate")!.Owner.GetComponent<Image>()!),
            };

            scene.Click(panel.btnLogin!);
            string? sent = ReadLogin(accept);
            return new Shot(pixels, rects, sent, scene.Sink.Messages(LogLevel.Error));
        });

        Assert.Empty(shot.Errors);
        Assert.Equal("daoyou01;secret88", shot.Sent);
        var png = new Pixels(shot.Pixels, LoginScene.Width);

        // The panel body between the fields and the border is dark jade.
        var p = shot.Rects["panel"];
        Assert.True(png.IsJade(p.X + 40, p.Y + p.H / 2), png.Describe(p.X + 40, p.Y + p.H / 2));
        // Its rim is gold: a gold pixel on nearly every row of the left edge's middle half.
        int rim = png.Count((p.X + 6, p.Y + p.H / 4, 8, p.H / 2), Pixels.Gold);
        Assert.True(rim > p.H / 2 * 0.9f, "gold rim pixels: " + rim);
        // The login button is gold with dark label strokes; the register button jade with light ones.
        var l = shot.Rects["login"];
        Assert.True(png.IsGold(l.X + 20, l.Y + l.H / 2), png.Describe(l.X + 20, l.Y + l.H / 2));
        Assert.True(png.Count(Inner(l), Pixels.Dark) > 150, "login label pixels: " + png.Count(Inner(l), Pixels.Dark));
        var z = shot.Rects["zhuce"];
        Assert.True(png.Count(Inner(z), Pixels.Light) > 150, "register label pixels: " + png.Count(Inner(z), Pixels.Light));
        Assert.True(png.Count(Inner(shot.Rects["tap"]), Pixels.Light) > 200, "TapTap label pixels");
        Assert.True(png.Count(Inner(shot.Rects["plate"]), Pixels.Dark) > 300, "title plate label pixels");
        Assert.True(png.Count(shot.Rects["accountLabel"], Pixels.Light) > 150, "account label pixels");
        // The typed account shows in its field; the masked password shows its eight stars.
        var a = shot.Rects["account"];
        Assert.True(png.Count(Inner(a), Pixels.Light) > 250, "account text pixels: " + png.Count(Inner(a), Pixels.Light));
        Assert.True(png.Count(Inner(shot.Rects["password"]), Pixels.Light) > 80, "password mask pixels");
        // Right of the typed text the field stays empty.
        Assert.Equal(0, png.Count((a.X + a.W * 0.6f, a.Y + 12, a.W * 0.35f, a.H - 24), Pixels.Light));
    }

    private static (float X, float Y, float W, float H) Inner((float X, float Y, float W, float H) r) => (r.X + 8, r.Y + 8, r.W - 16, r.H - 16);

    /// The text of the first login request the listener receives, or null.
    private static string? ReadLogin(Task<Socket> accept)
    {
        if (!accept.Wait(TimeSpan.FromSeconds(5)))
        {
            return null;
        }

        using Socket socket = accept.Result;
        socket.ReceiveTimeout = 5000;
        using var stream = new NetworkStream(socket);
        while (PacketReader.ReadPacket(stream, 1 << 16) is byte[] body)
        {
            NetMsg? msg = EncodeTool.DecodeMsg(body);
            if (msg is { opCode: 0, subCode: 4 })
            {
                return msg.value as string;
            }
        }
        return null;
    }

    /// RGBA pixels, rows from the top, with colour tests for the kit's palette.
    private sealed class Pixels(byte[] rgba, int width)
    {
        public static readonly Func<(byte R, byte G, byte B), bool> Dark = c => c.R < 90 && c.G < 70 && c.B < 40;
        public static readonly Func<(byte R, byte G, byte B), bool> Light = c => c.R > 200 && c.G > 200 && c.B > 170;

        public (byte R, byte G, byte B) At(float x, float y)
        {
            int i = ((int)y * width + (int)x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        public bool IsJade(float x, float y)
        {
            var c = At(x, y);
            return c.G > c.R + 10 && c.G >= c.B && c.G is > 20 and < 110;
        }

        public static readonly Func<(byte R, byte G, byte B), bool> Gold = c => c.R > 150 && c.G > 100 && c.B < c.G - 30 && c.R >= c.G;

        public bool IsGold(float x, float y) => Gold(At(x, y));

        public int Count((float X, float Y, float W, float H) r, Func<(byte R, byte G, byte B), bool> test)
        {
            int n = 0;
            for (int y = (int)r.Y; y < (int)(r.Y + r.H); y++)
            {
                for (int x = (int)r.X; x < (int)(r.X + r.W); x++)
                {
                    if (test(At(x, y)))
                    {
                        n++;
                    }
                }
            }

            return n;
        }

        public string Describe(float x, float y) => $"pixel at ({x:0},{y:0}) is {At(x, y)}";
    }
}
