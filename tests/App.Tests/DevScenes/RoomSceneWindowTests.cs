using System.Globalization;
using QZ.App.Scenes;
using QZ.App.Tests.LoginWindow;
using QZ.App.Tests.HomeRoom;
using QZ.Server.Tests;
using QZ.Tests.Shared;
using StbImageSharp;

namespace QZ.App.Tests.DevScenes;

/// The app in the shared room with a second player speaking the protocol: the player sees the
/// app's hero move, the app's figure of the player walks where the player goes, and the
/// screenshot shows both heroes.
[Trait("Category", "Window")]
public sealed class RoomSceneWindowTests : IAsyncLifetime
{
    private const int Frames = 1080;

    private readonly string dir = Directory.CreateTempSubdirectory("qz-room-window-").FullName;
    private RoomPeerServer? server;

    public async Task InitializeAsync() => server = await RoomPeerServer.StartAsync(dir);

    public async Task DisposeAsync()
    {
        if (server != null)
        {
            await server.DisposeAsync();
        }

        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task EachPlayerSeesTheOtherHeroMove()
    {
        var (peer, _, reply) = await server!.JoinPeerAsync("nangong", 7002);
        await using var owned = peer;
        Assert.Equal("1;1@0", reply);
        string shot = Path.Combine(dir, "room.png");

        var app = RunBuiltAppAsync(
            ["--dev-scene", "room", "--server", $"127.0.0.1:{server.Port}", "--screenshot", shot, "--frames", Frames.ToString(CultureInfo.InvariantCulture),
             "--data-dir", Path.Combine(dir, "data")]);
        var joined = await peer.ExpectAsync(3, 8, TimeSpan.FromSeconds(40));
        int appId = int.Parse(((string)joined.value!).Split('/')[0], CultureInfo.InvariantCulture);
        // The player walks up to a spot below the app's hero, a step a second.
        for (int step = 0; step <= 8; step++)
        {
            float x = RoomSceneDriver.Home.X - 4 + step * 0.5f;
            await peer.SendAsync(3, 9, $"{peer.Id}/1/{F(x)},{F(Below)},0");
            await Task.Delay(1000);
        }
        var run = await app;
        Assert.True(run.ExitCode == 0, run.Error);
        string? moved = FirstMoveOf(peer, appId);

        Assert.True(moved != null, "the other player saw no move of the app's hero; app output:\n" + run.Output);
        var at = moved!.Split('/')[1].Split(',');
        Assert.InRange(float.Parse(at[0], CultureInfo.InvariantCulture), RoomSceneDriver.Home.X - RoomSceneDriver.WalkReach - 0.1f, RoomSceneDriver.Home.X + RoomSceneDriver.WalkReach + 0.1f);
        var stands = System.Text.RegularExpressions.Regex.Matches(run.Output, $@"room scene: figure {peer.Id} stands at (\S+),(\S+)");
        Assert.NotEmpty(stands);
        var last = stands[^1].Groups;
        Assert.InRange(float.Parse(last[1].Value, CultureInfo.InvariantCulture), RoomSceneDriver.Home.X - 0.2f, RoomSceneDriver.Home.X + 0.2f);
        Assert.InRange(float.Parse(last[2].Value, CultureInfo.InvariantCulture), Below - 0.2f, Below + 0.2f);
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "qz-room-window.png"), overwrite: true);

        // Hero pixels in the band of the app's hero (the camera follows it) and in the band of
        // the other player's figure below it, nothing but background between them.
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        float pixelsPerUnit = image.Height / (2 * 5.4f);
        int heroFeet = image.Height / 2;
        int peerFeet = heroFeet + (int)((RoomSceneDriver.Home.Y - Below) * pixelsPerUnit);
        Assert.True(Figure(image, heroFeet - (int)pixelsPerUnit, heroFeet) > 300, "no hero at the screen centre");
        Assert.True(Figure(image, peerFeet - (int)pixelsPerUnit, peerFeet) > 300, "no figure of the other player");
    }

    private const float Below = 10f;

    // The hero skeletons and tables come from the bundles the content build left beside the app.
    private static async Task<AppProcess.Result> RunBuiltAppAsync(string[] args)
    {
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        string app = Path.Combine(LoginScene.RepositoryRoot, "src", "App", "bin", configuration, "net10.0", "QZ.App.dll");
        if (!File.Exists(Path.Combine(Path.GetDirectoryName(app)!, "StreamingAssets", "GameData", "assetbundleconfig")))
        {
            throw new FileNotFoundException($"the app's content is not built beside {app}; build src/App (-c {configuration}) first");
        }

        var run = await DotnetProcess.RunAsync(args.Prepend(app), needsDisplay: true, TimeSpan.FromSeconds(90));
        return new AppProcess.Result(run.ExitCode, run.Output, run.Error);
    }

    // Unlike the background, hero art is bright and coloured.
    private static int Figure(ImageResult image, int top, int bottom)
    {
        int count = 0;
        for (int y = Math.Max(0, top); y < Math.Min(image.Height, bottom); y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (Math.Abs(image.Data[i] - 24) + Math.Abs(image.Data[i + 1] - 34) + Math.Abs(image.Data[i + 2] - 30) > 60)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static string? FirstMoveOf(TestClient peer, int id) =>
        peer.Drain().Where(m => m.opCode == 3 && m.subCode == 10).Select(m => m.value as string)
            .FirstOrDefault(t => t != null && t.StartsWith(id + "/", StringComparison.Ordinal));

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
