/*
 * Plays one stage through the real interface, as a task the pilot starts after login. Fly is a
 * single chain in which nearly every input is followed by a wait for a window or view name, so the
 * next key or click meets the screen it is meant for. Clicks, notes and the end of the run go
 * through the pilot, while keys and screenshots are made here. In a window both depend on xdotool,
 * and the two static helpers for it also serve HomeRoomFlight.Hold.
 */
using System.Collections;
using System.Diagnostics;
using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace QZ.EndToEnd.Driver;

/// The part of the pilot's flight after the home panel: hero, stage, a level-up card by keyboard,
/// the debug win, the settlement and home again. In a window the keys are real key events sent
/// to this process's window; headless they go straight into the input state.
public sealed class StageFlight(Pilot pilot, bool headless, int width, int height)
{
    /// <summary>
    /// Measured on a stopwatch started after the fight screenshot. The wait for the chosen card
    /// ends at 50 on the same clock, so a level-up at 39 leaves about 11 seconds for the cards
    /// screenshot, the keys and the callback.
    /// </summary>
    public const double LevelUpWaitSeconds = 40;

    private string lastToast = "";
    /// <summary>
    /// Raised only when a picture was found, so the names run without gaps: shot1-home.png, then
    /// shot2-heroes.png.
    /// </summary>
    private int shots;

    public IEnumerator Fly()
    {
        // A width or height of 0 means no size was asked for, and the window stays as it is.
        if (!headless && width > 0 && height > 0 && (Rl.GetScreenWidth() != width || Rl.GetScreenHeight() != height))
        {
            Rl.SetWindowSize(width, height);
            // The window opened centred on the display; grown to the display's size it must move
            // to its corner, or its lower part (and the pointer's reach) lies off the screen.
            Rl.SetWindowPosition(0, 0);
            yield return Wait.Unscaled(0.5);
        }
        Note($"window {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()}");
        Note("home stones " + Stones());
        yield return Shot("home");
        var home = Pilot.OpenWindow("UIQZHomeAPanel")!.MyGameObj!.GetComponent<UIQZHomeAPanel>()!;
        yield return pilot.Click(home.btnSelectHero!);
        yield return new WaitUntil(() => Pilot.OpenWindow("UIQZHeroSelectPanel") != null);
        var select = Pilot.OpenWindow("UIQZHeroSelectPanel")!.MyGameObj!.GetComponent<UIQZHeroSelectPanel>()!;
        yield return null;
        yield return Shot("heroes");
        // The cell is found by its msg text, not by its place in the list; First throws if no cell
        // has "7002".
        SceneObject cell = QZHeroSelectManager.Instance.allHeroUiMap.First(c => c.GetComponent<UIGridHeroSelectMono>()?.objMono?.msg == "7002");
        yield return pilot.Click(cell.GetComponent<UIGridHeroSelectMono>()!.objMono!.btnClick!);
        yield return pilot.Click(select.btnSelectYes!);
        yield return new WaitUntil(() => Pilot.OpenWindow("UIQZHeroSelectPanel") == null);
        Note("hero chosen " + QZ.Client.run.QZHeroRouGeManager.Instance.CurHeroId);

        yield return pilot.Click(home.btnFight!);
        yield return pilot.Click(home.btnFight01!);
        yield return Shot("stages");
        pilot.NoteRect("stage", home.btnCGK!);
        yield return pilot.Click(home.btnCGK!);
        // A window can open behind the loading window, so the fight counts as reached only once
        // the loading window is gone as well.
        yield return new WaitUntil(() => Pilot.OpenWindow("UIQZFightAPanel") != null && Pilot.OpenWindow("UIQZLodingPanel") == null);
        var stage = QZAGuanKaManager.Instance;
        Note($"stage {stage.CurGuanKaiId} difficulty {stage.CurNanDu} fighting {stage.isFighting}");
        Window fight = Pilot.OpenWindow("UIQZFightAPanel")!;
        yield return Wait.Unscaled(2);
        yield return Shot("fight");

        var watch = Stopwatch.StartNew();
        // The pilot does not dodge; it keeps the hero standing until the first level-up.
        yield return new WaitUntil(() => KeepHeroStanding() && (View(fight) == "Cards" || View(fight) == "Result" || watch.Elapsed.TotalSeconds > LevelUpWaitSeconds));
        // The wait also ends on a result or on timeout, so the view is asked again. Without cards
        // the remaining steps have nothing to act on, and the run ends early through Finish.
        if (View(fight) != "Cards")
        {
            Note("no level-up; the fight window shows " + View(fight));
            yield return pilot.Finish();
            yield break;
        }
        Note("level-up cards shown");
        yield return Shot("cards");
        var panel = fight.MyGameObj!.GetComponent<UIQZFightAPanel>()!;
        pilot.NoteRect("cards", panel.objSelect3Map[1].GetComponent<RectTransform>()!);
        var chosen = new List<int>();
        // Subscribed before the keys are pressed, so the callback cannot come too early to be
        // heard. The removal below works because two delegates for the same method on the same
        // list compare equal.
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect += chosen.Add;
        yield return Press(Key.Right, "Right");
        yield return Press(Key.Enter, "Return");
        // On timeout the flight goes on, and the note then ends with no card id.
        yield return new WaitUntil(() => chosen.Count > 0 || watch.Elapsed.TotalSeconds > LevelUpWaitSeconds + 10);
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect -= chosen.Add;
        Note("card chosen by keyboard " + string.Join(",", chosen));

        yield return new WaitUntil(() => View(fight) == "None" || View(fight) == "Cards");
        // Cards may still be up, or up again, after the first choice; they are cleared here
        // because the pause menu is opened next.
        while (View(fight) == "Cards")
        {
            yield return Press(Key.Enter, "Return");
        }

        // The pause menu, and the attributes beside the treasures with their levels.
        yield return Press(Key.Escape, "Escape");
        yield return new WaitUntil(() => View(fight) == "Pause");
        yield return Shot("pause");
        yield return pilot.Click(panel.btnShuXing01!);
        yield return new WaitUntil(() => View(fight) == "Attributes");
        Note("attributes shown");
        yield return Shot("attributes");
        // Two presses lead from the attributes back to the running fight, which shows as "None".
        yield return Press(Key.Escape, "Escape");
        yield return Press(Key.Escape, "Escape");
        yield return new WaitUntil(() => View(fight) == "None");

        // The pilot does not walk to the deposits; it adds what mining a few would pay, so the
        // settlement has stones to grant.
        if (stage.jingJingShiLv == 0)
        {
            stage.AddJingJinShi(120);
        }

        // Read after the top-up and before the debug win, so the note holds the amount the stage
        // had going into the settlement.
        int gold = stage.jingJingShiLv;
        yield return Press(Key.F, "f");
        yield return new WaitUntil(() => View(fight) == "Result");
        Note("result shown gold " + gold);
        pilot.NoteRect("result", panel.txJieSuanCount!);
        yield return Shot("result");
        yield return pilot.Click(panel.btnShengLi!);
        // WatchToast comes first because && stops at the first false: placed last, it would miss a
        // toast shown before the home panel is ready.
        yield return new WaitUntil(() => WatchToast() && Pilot.OpenWindow("UIQZHomeAPanel") != null && Pilot.OpenWindow("UIQZLodingPanel") == null);
        Note("settlement reply " + lastToast);
        var stones = Pilot.OpenWindow("UIQZHomeAPanel")!.MyGameObj!.Transform.Find("Stones/txStones")!.Owner.GetComponent<Text>()!;
        // Puts the manager's count beside the text on screen, so a reader of the log can compare
        // the two.
        Note("back home stones " + Stones() + " shown " + stones.Value);
        pilot.NoteRect("stones", stones);
        yield return Shot("home-after");
        yield return pilot.Finish();
    }

    private void Note(string line) => pilot.Note(line);

    /// <summary>
    /// Returns true even with no hero, so it can sit in a wait's condition and run at each check
    /// without deciding it. The limit is strict: with a maximum of 100, 49 triggers the call and 50
    /// does not.
    /// </summary>
    private static bool KeepHeroStanding()
    {
        if (QZ.Client.run.QZHeroRouGeManager.Instance.heroMonoCur is { data: { } data } hero && data.XueLiang < data.XueLiangMax / 2)
        {
            hero.HuiFuXueLiang(data.XueLiangMax);
        }

        return true;
    }

    /// F12 as the player presses it: the host writes the screenshot; it is renamed after the screen.
    private IEnumerator Shot(string name)
    {
        if (headless)
        {
            yield break;
        }

        string folder = Path.Combine(pilot.World!.App.Folders.PersistentDataPath, "Screenshots");
        // Must be counted before F12, as the wait looks for one file more than this. Renamed
        // pictures begin with "shot" and no longer match the pattern.
        int before = Directory.Exists(folder) ? Directory.GetFiles(folder, "qz-*.png").Length : 0;
        yield return Press(Key.F12, "F12");
        var watch = Stopwatch.StartNew();
        yield return new WaitUntil(() => (Directory.Exists(folder) ? Directory.GetFiles(folder, "qz-*.png").Length : 0) > before || watch.Elapsed.TotalSeconds > 5);
        string? newest = Directory.Exists(folder) ? Directory.GetFiles(folder, "qz-*.png").OrderBy(File.GetLastWriteTimeUtc).LastOrDefault() : null;
        // Null means no folder or no matching file; that is noted and the flight goes on without
        // the picture.
        if (newest == null)
        {
            Note("no screenshot for " + name);
            yield break;
        }
        string target = Path.Combine(folder, $"shot{++shots}-{name}.png");
        File.Move(newest, target, overwrite: true);
        Note("screenshot " + target);
    }

    private static string Stones() => QZPropManager.Instance.GetPropIntStr((int)QZ.Client.data.tables.PropId.LingShi);

    /// <summary>
    /// Reads the property by name from the window's run-time type. A missing property or a null
    /// value gives "", which matches no view name, so a wait for one simply continues.
    /// </summary>
    private static string View(Window window) => window.GetType().GetProperty("View")?.GetValue(window)?.ToString() ?? "";

    /// <summary>
    /// Keeps the last text that was not empty, so a toast that has vanished can still be noted
    /// afterwards. Like KeepHeroStanding it returns true in every case.
    /// </summary>
    private bool WatchToast()
    {
        string text = RemindMsgManager.Instance?.showTx?.Text ?? "";
        if (text.Length > 0 && text != lastToast)
        {
            lastToast = text;
        }

        return true;
    }

    /// A press held for a few frames: real key events to this process's window, or the input state.
    private IEnumerator Press(Key key, string xKey)
    {
        // The key is down over one frame and up over the next, which keeps two presses in a row
        // apart.
        if (headless)
        {
            pilot.World!.Input.SetKey(key, true);
            yield return null;
            pilot.World.Input.SetKey(key, false);
            yield return null;
            yield break;
        }
        string? window = WindowOfThisProcess();
        Note("key " + xKey + " to window " + (window ?? "under the pointer"));
        Xdotool(window == null ? ["keydown", xKey] : ["keydown", "--window", window, xKey]);
        yield return Wait.Unscaled(0.2);
        Xdotool(window == null ? ["keyup", xKey] : ["keyup", "--window", window, xKey]);
        yield return Wait.Unscaled(0.1);
    }

    /// <summary>
    /// xdotool prints one window id per line and the last is taken; with no line the result is
    /// null, and callers then leave out --window.
    /// </summary>
    internal static string? WindowOfThisProcess()
    {
        using var search = Process.Start(new ProcessStartInfo("xdotool", ["search", "--pid", Environment.ProcessId.ToString()])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
        })!;
        // The output is read to its end before waiting for the exit, since a child blocked on a
        // full pipe would never exit.
        string[] ids = search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        search.WaitForExit();
        return ids.LastOrDefault();
    }

    /// <summary>
    /// Blocks until xdotool has exited, so a keydown command has finished before its keyup is
    /// started.
    /// </summary>
    internal static void Xdotool(string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false })!;
        process.WaitForExit();
    }
}
