using System.Collections;
using System.Diagnostics;
using QZ.Client.run.replay;
using QZ.Client.stage;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Input;
using QZ.Engine.Tasks;
using Rl = Raylib_cs.Raylib;

namespace QZ.EndToEnd.Driver;

/// Stages played as a player would, for their replays: from home into stage 7001, then half a
/// minute of walking with the keys in a fixed pattern, a pause, the window resized (in a
/// window), every level-up card taken with Enter after a moment's thought, and the debug key F
/// to end it; settled, home, and a second stage the same way, so the second starts on what the
/// first left in the pools. The pilot changes nothing in a stage by hand, so each replay the
/// fight window wrote must play back to the same run.
public sealed class ReplayFlight(Pilot pilot, bool headless)
{
    public const double PlaySeconds = 32;
    public const int Stages = 2;

    private static readonly (Key Key, string X, double Seconds)[] walk =
    [
        (Key.D, "d", 1.5), (Key.W, "w", 0.8), (Key.A, "a", 2.2), (Key.S, "s", 1.1), (Key.D, "d", 0.6),
    ];

    public IEnumerator Fly()
    {
        for (int i = 0; i < Stages; i++)
        {
            yield return new WaitUntil(() => Pilot.OpenWindow("UIQZHomeAPanel") != null && Pilot.OpenWindow("UIQZLodingPanel") == null);
            yield return Wait.Unscaled(1);
            yield return Stage(i);
        }
        yield return pilot.Finish();
    }

    private IEnumerator Stage(int index)
    {
        var home = Pilot.OpenWindow("UIQZHomeAPanel")!.MyGameObj!.GetComponent<UIQZHomeAPanel>()!;
        yield return pilot.Click(home.btnFight!);
        yield return pilot.Click(home.btnFight01!);
        yield return pilot.Click(home.btnCGK!);
        yield return new WaitUntil(() => Pilot.OpenWindow("UIQZFightAPanel") != null && Pilot.OpenWindow("UIQZLodingPanel") == null
            && QZAGuanKaManager.Instance.isFighting);
        var fight = Pilot.OpenWindow("UIQZFightAPanel")!;
        pilot.Note("recorded stage " + QZAGuanKaManager.Instance.CurGuanKaiId + " fighting");

        var watch = Stopwatch.StartNew();
        bool paused = false;
        bool resized = headless;
        int cards = 0;
        for (int step = 0; watch.Elapsed.TotalSeconds < PlaySeconds && View(fight) != "Result"; step++)
        {
            if (View(fight) == "Cards")
            {
                yield return Wait.Unscaled(0.4 + step % 3 * 0.3);
                yield return Press(Key.Enter, "Return");
                cards++;
                continue;
            }

            if (!paused && watch.Elapsed.TotalSeconds > 8)
            {
                paused = true;
                yield return Press(Key.Escape, "Escape");
                yield return Wait.Unscaled(1.3);
                yield return Press(Key.Escape, "Escape");
                pilot.Note("paused and resumed");
                continue;
            }

            // What the window shows, and where the stones fly to, must not change the run.
            if (!resized && watch.Elapsed.TotalSeconds > 12)
            {
                resized = true;
                Rl.SetWindowSize(index == 0 ? 960 : 1200, index == 0 ? 600 : 700);
                pilot.Note("window resized");
            }

            var (key, x, seconds) = walk[step % walk.Length];
            yield return HomeRoomFlight.Hold(pilot, headless, key, x, seconds);
        }
        pilot.Note("cards taken " + cards + (View(fight) == "Cards" ? ", cards open" : ""));
        // The debug win ends the stage also while it stands still for a choice.
        yield return Press(Key.F, "f");
        yield return new WaitUntil(() => View(fight) == "Result");
        string? path = fight.GetType().GetProperty("LastReplayPath")?.GetValue(fight) as string;
        pilot.Note("replay " + path + " " + ReplayUpload.Instance.Digest);
        var panel = fight.MyGameObj!.GetComponent<UIQZFightAPanel>()!;
        yield return pilot.Click(panel.btnShengLi!);
    }

    private IEnumerator Press(Key key, string xKey) => HomeRoomFlight.Hold(pilot, headless, key, xKey, 0.2);

    private static string View(Window window) => window.GetType().GetProperty("View")?.GetValue(window)?.ToString() ?? "";
}
