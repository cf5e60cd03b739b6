/*
 * Measures and shows what the swarm costs per frame and per fixed tick. FixedTick stamps the start
 * of a tick, and the nested FixedTickEnd system calls EndTick after the others to add the elapsed
 * time. FrameTick sums frame times and, every half second, turns both sums into averages, clears
 * them and has Refresh rewrite the label. The timing holds only if this component ticks first and
 * that system steps last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.Systems;

namespace QZ.App.Scenes;

/// The F3 overlay: frame time, fixed-tick time (components' fixed ticks and every system's
/// fixed step), entities, draw items, draw calls and what the swarm has collected. The text is
/// rebuilt twice a second so the overlay itself costs next to nothing.
public sealed class SwarmOverlay : Component
{
    public const string Texts = "frame ms fixed tick entities agents draw items calls culled collected F3 0123456789.:/()-+%";

    /// <summary>
    /// Reused for each rebuild; while it is empty, FrameTick refreshes without waiting for the half
    /// second.
    /// </summary>
    private readonly StringBuilder text = new();
    [NonSerialized] public SwarmSimulation? Simulation;
    [NonSerialized] private TextElement? label;
    [NonSerialized] private long tickStart;
    [NonSerialized] private double tickSeconds;
    [NonSerialized] private int ticks;
    [NonSerialized] private double frameSeconds;
    [NonSerialized] private int frames;
    /// <summary>
    /// 0 until the first frame has been seen.
    /// </summary>
    [NonSerialized] private double lastReal;
    [NonSerialized] private double shownFrameMs;
    [NonSerialized] private double shownTickMs;
    [NonSerialized] private double since;

    /// Builds the overlay object; make it the first object of the scene so its fixed tick runs first.
    public static SwarmOverlay Create(World world)
    {
        var obj = world.Create("Overlay");
        var overlay = obj.AddComponent<SwarmOverlay>();
        var label = obj.AddComponent<TextElement>();
        label.Space = DrawSpace.Ui;
        label.Alignment = TextAlignment.UpperLeft;
        label.FontSize = 22;
        label.RichText = false;
        label.SortingLayer = 2000;
        label.Transform.Position = new Vector3(12, world.Screen.Height - 12, 0);
        overlay.label = label;
        world.AddSystem(new FixedTickEnd(overlay));
        return overlay;
    }

    protected override void FixedTick() => tickStart = Stopwatch.GetTimestamp();

    internal void EndTick()
    {
        // Several fixed ticks may fall in one frame, or none, so they have their own sum and
        // count.
        tickSeconds += Stopwatch.GetElapsedTime(tickStart).TotalSeconds;
        ticks++;
    }

    protected override void FrameTick()
    {
        var w = World!;
        if (w.Input.GetKeyDown(Key.F3) && label is not null)
        {
            // Hides only the label; the measuring goes on, so the figures are current when it is
            // shown again.
            label.Enabled = !label.Enabled;
        }

        double real = w.Time.RealTime;
        // The first frame has no earlier time to subtract, so it is not counted.
        if (lastReal > 0)
        {
            frameSeconds += real - lastReal;
            frames++;
        }
        lastReal = real;
        // Unscaled time, so the refresh does not depend on the game's time scale.
        since += w.Time.UnscaledDelta;
        if (since < 0.5 && text.Length > 0)
        {
            return;
        }

        since = 0;
        // Avoids dividing by zero and keeps the last figure when nothing was measured. Thirty
        // frames in 0.5 s give 16.7 ms.
        if (frames > 0)
        {
            shownFrameMs = frameSeconds / frames * 1000;
        }

        if (ticks > 0)
        {
            shownTickMs = tickSeconds / ticks * 1000;
        }

        // Each average covers only the time since the last refresh, so an old spike does not
        // linger.
        frameSeconds = tickSeconds = 0;
        frames = ticks = 0;
        Refresh(w);
    }

    private void Refresh(World w)
    {
        var stats = w.LastDrawStats;
        var inv = CultureInfo.InvariantCulture;
        text.Clear();
        text.Append(inv, $"frame {shownFrameMs:0.0} ms\n");
        // The share of a 20 ms tick budget: 5 ms shows as 25.0%.
        text.Append(inv, $"fixed tick {shownTickMs:0.00} ms ({shownTickMs / 20 * 100:0.0}% of 20)\n");
        text.Append(inv, $"entities {CountObjects(w)}  agents {Simulation?.Agents.Count ?? 0}\n");
        text.Append(inv, $"draw items {stats.Items}  calls {stats.Batches}  culled {stats.Culled}\n");
        text.Append(inv, $"collected {Simulation?.Collected ?? 0}  (F3)");
        if (label is not null)
        {
            label.Text = text.ToString();
        }
    }

    /// <summary>
    /// Walks the whole object tree, which is affordable because it happens only on a refresh.
    /// </summary>
    private static int CountObjects(World w)
    {
        int n = 0;
        foreach (var root in w.ActiveScene.Roots)
        {
            n += Count(root.Transform);
        }

        return n;
    }

    private static int Count(Transform t)
    {
        // Starts at 1 for the object itself: a root with two children, one of which has a child,
        // gives 4.
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++)
        {
            n += Count(t.GetChild(i));
        }

        return n;
    }

    /// Closes the fixed-tick timing after every other system's fixed step.
    private sealed class FixedTickEnd(SwarmOverlay overlay) : WorldSystem
    {
        /// <summary>
        /// A very high order places this step behind the other systems, so their work falls inside
        /// the measured time.
        /// </summary>
        public override int Order => int.MaxValue - 1;

        protected override void FixedStep(float dt) => overlay.EndTick();
    }
}
