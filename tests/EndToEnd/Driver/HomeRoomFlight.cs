using System.Collections;
using System.Diagnostics;
using System.Numerics;
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.startup;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using Rl = Raylib_cs.Raylib;

namespace QZ.EndToEnd.Driver;

/// The part of the pilot's flight after the home panel: the shared home map. It waits for the
/// room, walks the own hero to the right with the real D key, then waits until another player's
/// figure has walked and stopped where that player's positions put it, and ends there, so the
/// host's last frame shows both heroes on the home screen.
public sealed class HomeRoomFlight(Pilot pilot, bool headless, int width, int height)
{
    public const double FigureWaitSeconds = 60;
    public const double WalkSeconds = 0.6;

    public IEnumerator Fly()
    {
        if (!headless && width > 0 && height > 0 && (Rl.GetScreenWidth() != width || Rl.GetScreenHeight() != height))
        {
            Rl.SetWindowSize(width, height);
            // The window opened centred on the display; grown to the display's size it must move
            // to its corner, or its lower part (and the pointer's reach) lies off the screen.
            Rl.SetWindowPosition(0, 0);
            yield return Wait.Unscaled(0.5);
        }
        Note($"window {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()}");
        RoomManager rooms = RoomManager.Instance;
        yield return new WaitUntil(() => rooms.idRoom > 0 && QZHeroRouGeManager.Instance.objHero != null);
        SceneObject hero = QZHeroRouGeManager.Instance.objHero!;
        Note($"room {rooms.idRoom} joined as {QZUserLoginManager.Instance.id} with hero {QZHeroRouGeManager.Instance.CurHeroId} at {Xy(hero.Transform.Position)}");

        yield return Hold(pilot, headless, Key.D, "d", WalkSeconds);
        yield return Wait.Unscaled(0.3);
        Note($"hero walked to {Xy(hero.Transform.Position)}");

        var firstSeen = new Dictionary<int, Vector3>();
        var watch = Stopwatch.StartNew();
        int standing = 0;
        yield return new WaitUntil(() => (standing = StandingFigure(rooms, firstSeen)) != 0 || watch.Elapsed.TotalSeconds > FigureWaitSeconds);
        if (standing == 0)
        {
            Note("no figure walked");
        }
        else
        {
            Vector3 at = rooms.objMap[standing].Transform.Position;
            Note($"figure {standing} stands at {Xy(at)}");
            if (GameStartManager.Instance?.mainCamera is { } camera)
            {
                Vector3 s = camera.WorldToScreenPoint(at);
                Note(FormattableString.Invariant($"figure {standing} on screen {s.X:0} {pilot.World!.Screen.Height - s.Y:0}"));
            }
        }
        // The room has heard where the hero stands now, before the app goes.
        watch.Restart();
        yield return new WaitUntil(() => Near(rooms.oloPos, hero.Transform.Position) || watch.Elapsed.TotalSeconds > 10);
        Note($"room told {rooms.moveStr}");
        yield return pilot.Finish();
    }

    private static bool Near(Vector3 a, Vector3 b) => Math.Abs(a.X - b.X) < 0.01f && Math.Abs(a.Y - b.Y) < 0.01f;

    // A figure of another player that was seen, walked away from where it was first seen and now
    // stands; 0 while there is none.
    private static int StandingFigure(RoomManager rooms, Dictionary<int, Vector3> firstSeen)
    {
        foreach (var (id, obj) in rooms.objMap)
        {
            if (obj.IsDestroying || obj.GetComponent<HeroRoomMono>() is not { } figure)
            {
                continue;
            }

            Vector3 p = obj.Transform.Position;
            if (!firstSeen.TryGetValue(id, out Vector3 first))
            {
                firstSeen[id] = p;
                continue;
            }
            if (figure.isIdel && Vector3.Distance(first, p) > 1)
            {
                return id;
            }
        }
        return 0;
    }

    /// A key held down: real key events to this process's window, or the input state headless.
    /// A key held for some real seconds: real key events to this process's window, or the input state.
    internal static IEnumerator Hold(Pilot pilot, bool headless, Key key, string xKey, double seconds)
    {
        if (headless)
        {
            pilot.World!.Input.SetKey(key, true);
            yield return Wait.Unscaled(seconds);
            pilot.World.Input.SetKey(key, false);
            yield break;
        }
        string window = StageFlight.WindowOfThisProcess() ?? "";
        pilot.Note("key " + xKey + " held to window " + (window.Length > 0 ? window : "under the pointer"));
        StageFlight.Xdotool(window.Length == 0 ? ["keydown", xKey] : ["keydown", "--window", window, xKey]);
        yield return Wait.Unscaled(seconds);
        StageFlight.Xdotool(window.Length == 0 ? ["keyup", xKey] : ["keyup", "--window", window, xKey]);
    }

    private void Note(string line) => pilot.Note(line);

    private static string Xy(Vector3 p) => FormattableString.Invariant($"{p.X:0.00},{p.Y:0.00}");
}
