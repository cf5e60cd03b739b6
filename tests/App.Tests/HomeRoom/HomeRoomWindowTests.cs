using System.Globalization;
using System.Text.RegularExpressions;
using QZ.Server.Tests;
using QZ.Tests.Shared;

namespace QZ.App.Tests.HomeRoom;

/// The real app's home screen in a shared room with a second player speaking the protocol, on a
/// virtual display of each size: the app registers and logs in through its windows, its hero
/// stands on the home map and walks under the real D key, the other player sees that walk, and
/// the app shows the other player's hero walking to where that player went, on screen beside
/// its own.
[Trait("Category", "Window")]
public sealed partial class HomeRoomWindowTests : IAsyncLifetime
{
    private static readonly TimeSpan deadline = TimeSpan.FromSeconds(150);

    private readonly string dir = Directory.CreateTempSubdirectory("qz-home-room-").FullName;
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

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public async Task TheHomeScreenShowsTheOtherPlayersHeroWalkingWhereItWent(int width, int height)
    {
        var (peer, roomId, _) = await server!.JoinPeerAsync("nangong", 7002);
        await using var owned = peer;
        string shot = Path.Combine(dir, "home-room.png");

        await using var xvfb = await XvfbServer.StartAsync($"-screen 0 {width}x{height}x24", TimeSpan.FromSeconds(30));
        Task<DotnetProcess.Run> app = RunPilotAsync(xvfb.Display, width, height, shot);
        var joined = await peer.ExpectAsync(3, 8, TimeSpan.FromSeconds(60));
        int appId = int.Parse(((string)joined.value!).Split('/')[0], CultureInfo.InvariantCulture);
        // The app tells its new room where its hero stands; the player goes to a spot beside it.
        var (x, y) = await NextPositionOf(peer, appId);
        float targetX = x + 2, targetY = y - 1.5f;
        await peer.SendAsync(3, 9, $"{peer.Id}/{roomId}/{F(targetX - 1)},{F(targetY)},0");
        await Task.Delay(1000);
        await peer.SendAsync(3, 9, $"{peer.Id}/{roomId}/{F(targetX)},{F(targetY)},0");

        var run = await app;
        string output = run.Output + "\n" + run.Error;
        string log = string.Join("\n", output.Split('\n').Where(l => l.Contains("E2E: ", StringComparison.Ordinal)));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{output[^Math.Min(output.Length, 4000)..]}");
        Assert.Contains($"E2E: window {width}x{height}", log);

        // The hero walked right under the key, and the other player heard the new place.
        Match start = Joined().Match(log), walked = Walked().Match(log);
        Assert.True(start.Success && walked.Success, log);
        float walkedX = Num(walked.Groups[1].Value);
        Assert.True(walkedX - Num(start.Groups[1].Value) > 2, log);
        Assert.Contains(peer.Drain(), m => m.opCode == 3 && m.subCode == 10 && m.value is string t && t.StartsWith(appId + "/", StringComparison.Ordinal)
            && Math.Abs(Num(t.Split('/')[1].Split(',')[0]) - walkedX) < 0.2f);

        // The other player's figure stands where the player went, inside the screen.
        Match stands = Regex.Match(log, $@"figure {peer.Id} stands at (\S+),(\S+)");
        Assert.True(stands.Success, log);
        Assert.InRange(Num(stands.Groups[1].Value), targetX - 0.3f, targetX + 0.3f);
        Assert.InRange(Num(stands.Groups[2].Value), targetY - 0.3f, targetY + 0.3f);
        Match screen = Regex.Match(log, $@"figure {peer.Id} on screen (\S+) (\S+)");
        Assert.True(screen.Success, log);
        Assert.InRange(Num(screen.Groups[1].Value), 0, width);
        Assert.InRange(Num(screen.Groups[2].Value), 0, height);

        Assert.True(File.Exists(shot), "no screenshot\n" + log);
        Assert.Equal((width, height), PngSize(shot));
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, $"home-room-{width}x{height}.png"), overwrite: true);
    }

    // The app with its pilot, as a player would: update screen, registration, login, home.
    private async Task<DotnetProcess.Run> RunPilotAsync(string display, int width, int height, string shot)
    {
        string[] args =
        [
            DriverDll, AppDir, "HomeRoom", "daoyou" + Environment.ProcessId + width, "secret88", $"{width}x{height}", "--",
            "--server", $"127.0.0.1:{server!.Port}", "--data-dir", Path.Combine(dir, "data" + width),
            "--screenshot", shot, "--frames", "1000000", "--seconds", "120",
        ];
        return await DotnetProcess.RunAsync(args, needsDisplay: true, deadline, display);
    }

    private static async Task<(float X, float Y)> NextPositionOf(TestClient peer, int id)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < until)
        {
            var move = await peer.TryExpectAsync(3, 10, TimeSpan.FromSeconds(5));
            if (move?.value is string t && t.StartsWith(id + "/", StringComparison.Ordinal))
            {
                var xy = t.Split('/')[1].Split(',');
                return (Num(xy[0]), Num(xy[1]));
            }
        }
        throw new TimeoutException("the app never told its room where its hero stands");
    }

    private static string DriverDll => Path.Combine(Metadata("QZDriverDir"), "QZ.EndToEnd.Driver.dll");

    private static string AppDir => Metadata("QZAppDir");

    private static string Metadata(string key) =>
        typeof(HomeRoomWindowTests).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    private static (int, int) PngSize(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        int Be(int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (Be(16), Be(20));
    }

    private static float Num(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    [GeneratedRegex(@"room \d+ joined as \d+ with hero \d+ at (\S+),(\S+)")]
    private static partial Regex Joined();

    [GeneratedRegex(@"hero walked to (\S+),(\S+)")]
    private static partial Regex Walked();
}
