using System.Diagnostics;
using QZ.Engine.Input;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Engine.Platform;

/// Drives a world frame by frame: polls input, steps, builds the draw list and renders it.
/// A window backend derives from this and calls <see cref="RunFrame"/> from its loop.
public abstract class GameHost
{
    private readonly DrawList drawList = new();

    protected GameHost(World world, IRenderer renderer, IInputSource? input = null)
    {
        World = world;
        Renderer = renderer;
        Input = input;
    }

    public World World { get; }

    public IRenderer Renderer { get; set; }

    public IInputSource? Input { get; set; }

    /// The draw list of the last rendered frame.
    public DrawList DrawList => drawList;

    /// Number of frames run by this host.
    public long Frames { get; private set; }

    /// Figures of the last frame; filled only while <see cref="MeasureFrames"/> is on.
    public FrameFigures LastFigures { get; private set; }

    /// Measure every frame (the overlay is shown or a per-frame log is written). Off, a frame
    /// costs nothing for it.
    public bool MeasureFrames { get; set; }

    /// Called after each measured frame, on the main thread.
    public event Action<FrameFigures>? FrameMeasured;

    /// A frame stepped without its picture (the host catching up with the clock); the input
    /// stays as last polled, so keys held stay held and no press is seen twice.
    public void StepWithoutDrawing(double frameSeconds) => World.Step(frameSeconds);

    /// A picture of the world as it stands, without stepping it (no whole frame was due); the
    /// input is polled so the next step sees what happened meanwhile.
    public void DrawWithoutStepping()
    {
        Input?.Poll(World.Input);
        World.BuildDrawList(drawList);
        Renderer.Render(drawList);
    }

    /// One frame of the given seconds.
    public void RunFrame(double frameSeconds)
    {
        if (!MeasureFrames)
        {
            Input?.Poll(World.Input);
            World.Step(frameSeconds);
            World.BuildDrawList(drawList);
            Renderer.Render(drawList);
            Frames++;
            return;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        Input?.Poll(World.Input);
        World.Step(frameSeconds);
        long stepped = Stopwatch.GetTimestamp();
        World.BuildDrawList(drawList);
        Renderer.Render(drawList);
        long end = Stopwatch.GetTimestamp();
        Frames++;
        var stats = World.LastDrawStats;
        LastFigures = new FrameFigures(Frames, Ms(start, end), Ms(start, stepped), World.LastFixedTicks,
            World.LastFixedTickSeconds * 1000, Ms(stepped, end), GC.GetAllocatedBytesForCurrentThread() - allocated,
            stats.Items, Renderer.DrawCalls ?? stats.Batches, CountObjects(World));
        FrameMeasured?.Invoke(LastFigures);
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private static int CountObjects(World world) => Count(world.ActiveScene) + Count(world.PersistentScene);

    private static int Count(GameScene scene)
    {
        int n = 0;
        for (int i = 0; i < scene.RootCount; i++)
        {
            n += Count(scene.GetRoot(i).Transform);
        }

        return n;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            n += Count(children[i]);
        }

        return n;
    }
}
