/*
 * Runs the app headless through DriverProcess and judges it by its exit code and the order of its
 * log lines. The first test runs the app twice on one data folder, so the second start depends on
 * what the first left there. The other two change what the app trusts or connects to: a settings
 * file with another public key, and command-line addresses of listeners the test itself opens.
 * Each test works under its own temporary folder, which Dispose removes.
 */
using System.Net;
using System.Net.Sockets;

namespace QZ.EndToEnd.Tests;

/// The whole start-up flow headless, as the README's command runs it, on a fresh data folder:
/// the update screen against the embedded patch host, the signed hot-fix module, registration and
/// login through the login window's controls, the home panel, and a second run on the same folder.
[Trait("Category", "Server")]
public sealed class StartupFlowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-e2e-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Lies beside the "app" copy under the same root, so one recursive delete removes both.
    /// </summary>
    private string Data => Path.Combine(dir, "data");

    /// <summary>
    /// The pilot's values go to the script, while the fixed list goes to the app; every call within
    /// a test shares the same Data folder.
    /// </summary>
    private Task<DriverProcess.Result> Run(string script, params string[] pilot) =>
        DriverProcess.RunAsync(script, pilot, ["--headless", "--data-dir", Data, "--seconds", "90"]);

    [Fact]
    public async Task FirstRunUpdatesRegistersAndReachesHomeAndTheSecondRunDownloadsNothing()
    {
        var first = await Run("RegisterAndLogin", "daoyou" + Environment.ProcessId, "secret88");

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.True(first.Has("E2E: download question shown"), first.ToString());
        Assert.True(first.Has("资源下载完成"), first.ToString());
        string download = Path.Combine(Data, "Download");
        Assert.True(Directory.Exists(download) && Directory.EnumerateFiles(download, "*", SearchOption.AllDirectories).Any(f => f.Contains("ilrhotfix")),
            "no hot-fix bundle downloaded");
        Assert.True(first.Has("newInstallCount:2"), first.ToString());
        Assert.False(first.Has("hot-fix module refused"), first.ToString());
        Assert.True(first.Has("E2E: login window open: HotILRuntime.UIQZLoginPanelWindow"), first.ToString());
        Assert.True(first.Has("E2E: registered daoyou"), first.ToString());
        // The index is kept because the checks below compare positions in the log, not just
        // presence.
        int loggedIn = first.IndexOf("E2E: logged in as id ");
        Assert.True(loggedIn >= 0, first.ToString());
        // Takes the rest of the line after "id ": "E2E: logged in as id 42" gives "42", which the
        // leave notice must name again.
        string id = first.Lines[loggedIn][(first.Lines[loggedIn].IndexOf("id ", StringComparison.Ordinal) + 3)..];
        // A missing line would give a negative index and fail here too, as loggedIn is at least 0
        // by now.
        Assert.True(first.IndexOf("E2E: loading window open") > loggedIn);
        Assert.True(first.Has("E2E: home panel open behind the loading window"), first.ToString());
        Assert.True(first.Has("E2E: home panel open, loading window closed"), first.ToString());
        // The shutdown notice reaches the server before it stops and flushes (an earlier
        // "stopped" line belongs to a start on a busy port).
        int left = first.IndexOf($"user {id} left the game");
        Assert.True(left >= 0 && left < first.LastIndexOf("game server stopped"), first.ToString());

        // Must follow the first run on the same Data folder: the missing download question is what
        // shows that the earlier download was kept and found.
        var second = await Run("LoginWindow");

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.True(second.Has("E2E: no download question"), second.ToString());
        Assert.False(second.Has("资源下载完成"), second.ToString());
        Assert.True(second.Has("newInstallCount:1"), second.ToString());
        Assert.True(second.Has("E2E: login window open: HotILRuntime.UIQZLoginPanelWindow"), second.ToString());
        // No login, so no leave notice.
        Assert.False(second.Has("left the game"), second.ToString());
    }

    [Fact]
    public async Task AModuleSignedWithAnotherKeyIsRefusedAndNoneOfItRuns()
    {
        // A copy of the app whose settings trust a different signer.
        string app = Path.Combine(dir, "app");
        // The settings file is overwritten below, so the test works on a copy and leaves the app
        // folder that other tests start from unchanged.
        CopyFolder(DriverProcess.AppDir, app);
        // A new P-256 key pair for this test only. Its private half signs nothing, so the shipped
        // module's signature cannot match the public half written to the settings.
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The double dollar sign makes single braces plain JSON text, and only the doubled braces
        // insert the key.
        File.WriteAllText(Path.Combine(app, "hotfix.settings.json"),
            $$"""{ "HotFix": { "PublicKey": "{{Convert.ToBase64String(other.ExportSubjectPublicKeyInfo())}}" } }""");

        var run = await DriverProcess.RunAsync("UntilLine", ["hot-fix module refused"], ["--headless", "--data-dir", Data, "--seconds", "90"], appDir: app);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The reason is checked as well as the refusal, so a module turned down for some other
        // cause does not pass.
        Assert.True(run.Has("hot-fix module refused: hot-fix module signature does not match"), run.ToString());
        // In the first test this window opens as a HotILRuntime type once the module is accepted,
        // so its absence shows that start-up did not get that far.
        Assert.False(run.Has("E2E: login window open"), run.ToString());
    }

    [Fact]
    public async Task ConfiguredServerAndBucketReplaceTheEmbeddedOnes()
    {
        // Port 0 lets the system pick a free port, and the real number can be read only after
        // Start. Both listeners stay open during the run, so no other process can take the ports.
        using var server = new TcpListener(IPAddress.Loopback, 0);
        using var bucket = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        bucket.Start();
        int serverPort = ((IPEndPoint)server.LocalEndpoint).Port, bucketPort = ((IPEndPoint)bucket.LocalEndpoint).Port;
        // Accepting begins before the app starts and is awaited after it ends. The bucket listener
        // never answers; for it, the logged download address is enough.
        var connected = server.AcceptSocketAsync();

        var run = await DriverProcess.RunAsync("UntilLine", [$"下载地址:http://127.0.0.1:{bucketPort}/"],
            ["--headless", "--data-dir", Data, "--seconds", "90", "--server", $"127.0.0.1:{serverPort}", "--bucket", $"http://127.0.0.1:{bucketPort}"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(run.Has($"E2E: saw: 下载地址:http://127.0.0.1:{bucketPort}/"), run.ToString());
        // The connection waits in the listener's backlog even after the app has ended.
        await connected.WaitAsync(TimeSpan.FromSeconds(60));
        // Neither embedded service may leave a trace in the log, which shows they were replaced
        // and not merely joined by the configured ones.
        Assert.False(run.Has("[server]"), run.ToString());
        Assert.False(run.Has("embedded patch host"), run.ToString());
        (await connected).Dispose();
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create them. A file at from/a/b.dll lands
        // at to/a/b.dll.
        foreach (string folder in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, folder)));
        }

        // Needed when the source has no subfolders, as the loop above then creates nothing; it
        // does no harm if the folder exists.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Without an overwrite flag this throws if the file is already there, so the target
            // should be a new folder.
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
