using QZ.Engine.Input;
using QZ.Engine.Rendering;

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

    /// One frame of the given seconds.
    public void RunFrame(double frameSeconds)
    {
        Input?.Poll(World.Input);
        World.Step(frameSeconds);
        World.BuildDrawList(drawList);
        Renderer.Render(drawList);
        Frames++;
    }
}
