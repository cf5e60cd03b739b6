using System.Numerics;
using System.Security.Cryptography;
using System.Xml.Serialization;
using QZ.App.Settings;
using QZ.Client.data.tables;
using QZ.Client.presentation;
using QZ.Client.resources;
using QZ.Client.run.replay;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Rendering;

namespace QZ.App;

/// An autoplay, record or replay run: the stage scene's framework and managers, the world's
/// random source seeded from the run, and <see cref="AutoplayDriver"/> in place of the
/// developer driver. `--autoplay --stage ID --difficulty N --hero ID --seed S`.
public static class AutoplayScene
{
    public static string Texts => Scenes.StageScene.Texts;

    /// Builds the run; `onSummary` receives the closing line. Returns the digest of the tables.
    public static byte[] Build(World world, AppSettings settings, ReplayFile? replay, Action<string> onSummary)
    {
        world.MakeCurrent();
        int seed = replay?.Seed ?? settings.Seed ?? 1;
        world.Random.Reseed(seed);
        PathManager.Configure(world.App.Folders);
        var start = GameStartScene.Build(world, startFramework: false);
        start.mainCamera!.BackgroundColor = Color.FromBytes(16, 20, 18);
        start.InitResources();
        QZAudioManager.Instance.Init(start.auidoRootTF, start.audioEffectTF, start);
        ApplicationLayerManager.Instance.Init(start);
        QZXueTiaoManager.Instance.SetTF(start.uiTextRootTF);

        byte[] tables = TableDigest();
        void Configure(AutoplayDriver driver)
        {
            driver.stageId = replay?.StageId ?? settings.Stage ?? 7001;
            driver.nanDu = replay?.NanDu ?? settings.Difficulty ?? 1;
            driver.heroId = replay?.HeroId ?? settings.Hero ?? 0;
            driver.seed = seed;
            // Ends a little before the runner's own limit, so the summary is still printed.
            if (settings.Seconds is double limit)
            {
                driver.maxSeconds = Math.Max(1, limit - 1);
            }

            driver.replay = replay;
            driver.recordPath = settings.RecordPath;
            driver.tableDigest = tables;
            driver.onSummary = onSummary;
        }

        // A replay starts its stage on the clocks its recording started on (a player's stage
        // starts after the update, the login and whatever came before it).
        if (replay?.Clock is { } clock)
        {
            world.Time.RestoreAtNextFrame(clock);
        }

        Configure(world.Create("AutoplayDriver").AddComponent<AutoplayDriver>());
        return tables;
    }

    public static byte[] TableDigest() => ReplayTables.Digest();
}
