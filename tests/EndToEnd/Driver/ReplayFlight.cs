using System.Collections;
using System.Diagnostics;
using QZ.Client.run.replay;
using QZ.Client.stage;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Input;
using QZ.Engine.Tasks;

namespace QZ.EndToEnd.Driver;

/// A stage played as a player would, for its replay: from home into stage 7001, then half a
/// minute of walking with the keys in a fixed pattern, a pause, every level-up card taken with
/// Enter after a moment's thought, and the debug key F to end it. The pilot changes nothing in
/// the stage by hand, so the replay the fight window wrote must play back to the same run.
public sealed class ReplayFlight(Pilot pilot, bool headless)
{
    public const double PlaySeconds = 30;

    private static readonly (Key Key, string X, double Seconds)[] walk =
    [
        (Key.D, "d", 1.5), (Key.W, "w", 0.8), (Key.A, "a", 2.2), (Key.S, "s", 1.1), (Key.D, "d", 0.6),
    ];

    public IEnumerator Fly()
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

            var (key, x, seconds) = walk[step % walk.Length];
            yield return HomeRoomFlight.Hold(pilot, headless, key, x, seconds);
        }
        pilot.Note("cards taken " + cards);
        yield return Press(Key.F, "f");
        yield return new WaitUntil(() => View(fight) == "Result");
        string? path = fight.GetType().GetProperty("LastReplayPath")?.GetValue(fight) as string;
        pilot.Note("replay " + path + " " + ReplayUpload.Instance.Digest);
        yield return pilot.Finish();
    }

    private IEnumerator Press(Key key, string xKey) => HomeRoomFlight.Hold(pilot, headless, key, xKey, 0.2);

    private static string View(Window window) => window.GetType().GetProperty("View")?.GetValue(window)?.ToString() ?? "";
}
