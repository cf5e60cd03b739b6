namespace QZ.EndToEnd.Tests;

/// The start-up flow as a player sees it, in a window under a virtual display: the update
/// screen asking to download, the login window, and the home panel after registering and logging
/// in through the login window, each checked in the app's own screenshot.
[Trait("Category", "Window")]
public sealed class WindowFlowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-e2e-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    // The pilot ends the run once its screen is up, and the app shoots that last frame; the
    // time limit only stops a run that never gets there.
    private async Task<(DriverProcess.Result Run, Screenshot Shot)> Shoot(string script, string data, params string[] pilot)
    {
        string png = Path.Combine(dir, script + ".png");
        var run = await DriverProcess.RunAsync(script, pilot,
            ["--data-dir", Path.Combine(dir, data), "--screenshot", png, "--frames", "1000000", "--seconds", "90"],
            window: true);
        Assert.True(run.ExitCode == 0 && File.Exists(png), run.ToString());
        // The pilot reached its screen before the run's last frame was taken.
        Assert.True(run.IndexOf(script == "UpdateScreen" ? "E2E: download question shown" : "E2E: done") is >= 0 and var done
            && done < run.IndexOf("screenshot written"), run.ToString());
        string keep = Path.Combine(AppContext.BaseDirectory, "e2e-" + script + ".png");
        File.Copy(png, keep, overwrite: true);
        return (run, new Screenshot(png, run));
    }

    [Fact]
    public async Task UpdateScreenLoginWindowAndHomePanelShowInTheWindow()
    {
        var (_, update) = await Shoot("UpdateScreen", "fresh");
        Assert.True(update.Share("download", Screenshot.Gold) > 0.6, "gold download button: " + update.Share("download", Screenshot.Gold));

        var (_, login) = await Shoot("LoginWindow", "player");
        Assert.True(login.Share("login", Screenshot.Gold) > 0.25, "gold login button: " + login.Share("login", Screenshot.Gold));
        Assert.True(login.Share("register", Screenshot.Jade) > 0.25, "jade register button: " + login.Share("register", Screenshot.Jade));

        string account = "daoyou" + Environment.ProcessId;
        var (_, home) = await Shoot("RegisterAndLogin", "player", account, "secret88");
        // The account line is drawn: light glyph strokes inside its rectangle.
        Assert.True(home.Count("account", Screenshot.Light) > 150, "account text pixels: " + home.Count("account", Screenshot.Light));
        Assert.True(home.Share("account", Screenshot.Light) < 0.6);

        // Three different screens, not one left over.
        Assert.True(update.Difference(login) > 10, "update vs login: " + update.Difference(login));
        Assert.True(login.Difference(home) > 10, "login vs home: " + login.Difference(home));
    }
}
