namespace QZ.Engine.Systems;

/// A system of the world: it owns the data of many objects (physics bodies, agents, skeletons,
/// particles) and runs one loop over it per tick. Components that game code sees are thin handles
/// onto that storage.
///
/// In one <see cref="World.Step"/>, systems run in ascending <see cref="Order"/>:
/// <see cref="FixedStep"/> after the component fixed ticks of each fixed tick;
/// <see cref="FrameStep"/> after the frame ticks and resumable tasks; <see cref="LateStep"/>
/// after the late ticks; <see cref="EndOfFrame"/> after destroyed objects were removed.
public abstract class WorldSystem
{
    /// The world this system was added to.
    public World World { get; internal set; } = null!;

    /// Place among the world's systems; lower runs first. Fixed when the system is added.
    public virtual int Order => 0;

    /// Called once when the system is added to a world.
    protected internal virtual void Attached() { }

    /// Runs once per fixed tick of <paramref name="dt"/> game seconds, after the components' fixed ticks.
    protected internal virtual void FixedStep(float dt) { }

    /// Runs once per frame, after the frame ticks and resumable tasks.
    protected internal virtual void FrameStep(float dt) { }

    /// Runs once per frame, after the late ticks.
    protected internal virtual void LateStep(float dt) { }

    /// Runs at the end of the frame, after destroyed objects and components were removed.
    protected internal virtual void EndOfFrame() { }
}
