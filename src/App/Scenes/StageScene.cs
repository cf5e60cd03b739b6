using System.Numerics;
using QZ.App.Settings;
using QZ.Client.data;
using QZ.Client.presentation;
using QZ.Client.resources;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Rendering;

namespace QZ.App.Scenes;

/// The stage played on its own, driven as the fight window drives it: the first scene's
/// references without the update and login flow, the resource framework and audio, the managers
/// a login starts, then <see cref="StageSceneDriver"/> selects the stage and difficulty, loads
/// the run hero, starts the stage, follows its events and disposes it at the end.
/// `--dev-scene stage --stage 7001 --difficulty 1`.
public static class StageScene
{
    public const string Name = "stage";

    /// The settings of this run (stage, difficulty, headless time limit); set by the app.
    public static AppSettings? Settings { get; set; }

    public static string Texts =>
        "0123456789-+/:.,%()闪避阶段首领倒计时敌人生命胜利失败关卡难度按F胜利G失败WASD移动等级灵石 stage hero boss win loss";

    public static void Build(World world)
    {
        world.MakeCurrent();
        PathManager.Configure(world.App.Folders);
        var start = GameStartScene.Build(world, startFramework: false);
        start.mainCamera!.BackgroundColor = Color.FromBytes(16, 20, 18);
        // The framework steps the stage needs: catalogue, resource cache, object pools, audio.
        start.InitResources();
        QZAudioManager.Instance.Init(start.auidoRootTF, start.audioEffectTF, start);
        // What a login starts.
        ApplicationLayerManager.Instance.Init(start);

        var driver = world.Create("StageDriver").AddComponent<StageSceneDriver>();
        driver.stageId = Settings?.Stage ?? 7001;
        driver.nanDu = Settings?.Difficulty ?? 1;
        driver.treasure = Settings?.Treasure ?? 0;
        // Headless runs end with the debug key's forced win a few seconds before the limit.
        if (Settings is { Headless: true, Seconds: double limit })
        {
            driver.forceWinAt = Math.Max(1, limit - 5);
        }
        // A screenshot shows a gathered crowd: the stand-in strike begins shortly before it.
        if (Settings is { ScreenshotPath: not null, Frames: int frames })
        {
            driver.strikeFrom = Math.Max(0, frames / 60.0 - 4);
            driver.strikeSeconds = 0.2f;
        }
        driver.hudRoot = start.ui3TF;
        driver.barLayer = start.uiTextRootTF;
        driver.Transform.Position = Vector3.Zero;
    }
}
