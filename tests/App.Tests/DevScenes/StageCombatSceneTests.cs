/*
 * Launches the built app as a child process and judges the fight by the log it leaves in its data
 * folder. The test locates the app's output, runs the stage scene for a set time, then pulls three
 * counts out of one summary line with the generated regex. The log is read only after the process
 * has ended, and the temporary folder that holds it is deleted in Dispose.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using QZ.App.Tests.LoginWindow;
using QZ.Tests.Shared;

namespace QZ.App.Tests;

/// The stage developer scene with real combat: the starting treasure of hero 7001 against the
/// first waves of stage 7001 at difficulty 1, headless.
public sealed partial class StageCombatSceneTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-combat-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [GeneratedRegex(@"stage scene: (\d+) enemies died, (\d+) gems dropped, the hero took (\d+) damage")]
    private static partial Regex Summary();

    [Fact]
    public async Task TheStartingTreasureKillsEnemiesThatDropGemsAndSkillsHurtTheHero()
    {
        // The tests run from bin/configuration/framework, so the parent's name is the
        // configuration: bin/Debug/net10.0/ gives Debug, and the app's Debug output is started.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        string app = Path.Combine(LoginScene.RepositoryRoot, "src", "App", "bin", configuration, "net10.0", "QZ.App.dll");
        if (!File.Exists(Path.Combine(Path.GetDirectoryName(app)!, "StreamingAssets", "GameData", "assetbundleconfig")))
        {
            throw new FileNotFoundException($"the app's content is not built beside {app}; build src/App (-c {configuration}) first");
        }

        string data = Path.Combine(dir, "data");

        var run = await DotnetProcess.RunAsync(
            new[] { app, "--dev-scene", "stage", "--stage", "7001", "--difficulty", "1", "--headless", "--fast", "--seconds", "70", "--data-dir", data },
            false, TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == 0, run.Error);
        string log = await File.ReadAllTextAsync(Path.Combine(data, QZ.Engine.Logging.Log.FileName));
        var m = Summary().Match(log);
        Assert.True(m.Success, log);
        int died = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int gems = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        int damage = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        // All three counts must be above zero, so kills without gems, or enemies that never hurt
        // the hero, fail here.
        Assert.True(died > 0 && gems > 0 && damage > 0, m.Value);
        // A zero exit code does not rule out errors that were only logged, so the log is searched
        // too.
        Assert.DoesNotContain(" failed: ", log);
        Assert.DoesNotContain("heroSkillMono IS NULL", log);
        Assert.DoesNotContain("targetTF is null", log);
    }
}
