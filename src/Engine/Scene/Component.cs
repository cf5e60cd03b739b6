using System.Collections;
using QZ.Engine.Physics;
using QZ.Engine.Tasks;

namespace QZ.Engine.Scene;

/// Base of every behaviour attached to a scene object.
///
/// Call order, all on the main thread:
/// 1. <see cref="Awake"/>: once, when the component first belongs to an object that is active in a
///    scene (added to an active object, or its object activated or instantiated). Runs even if the
///    component is disabled. When several components become active together (instantiating or
///    activating a tree), every Awake runs before any OnEnable, in tree order.
/// 2. <see cref="OnEnable"/>: each time the component becomes enabled while its object is active.
/// 3. <see cref="Start"/>: once, before the first fixed or frame tick after its first OnEnable.
/// 4. <see cref="FixedTick"/>: zero or more times per step, every fixed delta (0.02 s) of game time.
/// 5. <see cref="FrameTick"/>: once per step, after the fixed ticks.
/// 6. Resumable tasks started with <see cref="StartTask"/> resume after all frame ticks.
/// 7. <see cref="LateTick"/>: once per step, after the tasks.
/// 8. <see cref="OnDisable"/>: when disabled or when its object leaves the active hierarchy, and before
///    OnDestroy if it was enabled.
/// 9. <see cref="OnDestroy"/>: at the end of the frame in which it or its object was destroyed, only if
///    it had woken up.
/// Contact hooks (<see cref="OnTriggerEnter2D"/> and the rest) run inside the physics step of a
/// fixed tick, after every component's FixedTick of that tick.
/// A component added while a pass of ticks runs is not ticked by that pass; its Start comes at the
/// next start point (before each fixed tick and before the frame ticks). An exception thrown by a hook is
/// written to the engine log as an error and the frame goes on.
public abstract class Component
{
    // Engine bookkeeping; never copied by template cloning (only fields of derived classes are).
    internal SceneObject? owner;
    internal bool awoken;
    internal bool started;
    internal bool live;
    internal bool destroyQueued;
    internal bool destroyed;
    internal bool startQueued;
    internal int frameSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;
    internal List<ResumableTask>? tasks;
    private bool enabled = true;

    /// The object this component is attached to.
    public SceneObject Owner => owner ?? throw new InvalidOperationException("the component is not attached");

    /// The transform of the owner.
    public Transform Transform => Owner.Transform;

    /// The world of the owner; null while the owner is a template outside any world.
    public World? World => owner?.World;

    /// Name of the owner.
    public string Name => Owner.Name;

    /// Tag of the owner.
    public string Tag => Owner.Tag;

    /// True when the owner's tag equals the given one.
    public bool CompareTag(string tag) => Owner.CompareTag(tag);

    /// Whether the component wants to tick; it ticks only while its object is also active.
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            owner?.World?.RefreshComponent(this);
        }
    }

    /// True when enabled and its object is active in the scene (it receives ticks).
    public bool IsActiveAndEnabled => live;

    /// True once the component or its object has been destroyed at the end of a frame.
    public bool IsDestroyed => destroyed;

    /// Queues the component for removal at the end of the frame.
    public void Destroy() => owner?.DestroyComponent(this);

    /// Called once when the component first becomes part of an active hierarchy.
    protected internal virtual void Awake() { }

    /// Called each time the component becomes enabled and active.
    protected internal virtual void OnEnable() { }

    /// Called once, before the first fixed or frame tick in which the component is enabled.
    /// Runs after every awake of the same instantiation.
    protected internal virtual void Start() { }

    /// Called every fixed delta of game time, before the frame tick; held while the time scale is 0.
    protected internal virtual void FixedTick() { }

    /// Called once per step.
    protected internal virtual void FrameTick() { }

    /// Called once per step after every frame tick and resumed task.
    protected internal virtual void LateTick() { }

    /// Called when the component stops being enabled and active.
    protected internal virtual void OnDisable() { }

    /// Called at the end of the frame in which the component or its object was destroyed.
    protected internal virtual void OnDestroy() { }

    /// Called in the fixed tick in which a trigger on this object (or its body) starts touching another collider.
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    /// Called in every later fixed tick in which the trigger contact goes on.
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }

    /// Called in the fixed tick in which the trigger contact ended, or after the other side left
    /// the scene (destroyed, deactivated or disabled).
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// Called in the fixed tick in which two solid colliders start touching.
    protected internal virtual void OnCollisionEnter2D(Collider2D other) { }

    /// Called in every later fixed tick in which the collision goes on.
    protected internal virtual void OnCollisionStay2D(Collider2D other) { }

    /// Called when the collision ended or the other side left the scene.
    protected internal virtual void OnCollisionExit2D(Collider2D other) { }

    /// Engine hook for built-in components (cameras, renderers, audio) that register with the world
    /// while live; runs just before <see cref="OnEnable"/>.
    internal virtual void OnLive(World world) { }

    /// Engine hook; runs just after <see cref="OnDisable"/>.
    internal virtual void OnUnlive(World world) { }

    /// Starts a resumable task on this component. Its first part runs now, up to the first yield.
    /// Yield null or <see cref="Wait.NextFrame"/> to resume next frame, <see cref="Wait.Seconds"/> for game
    /// time, <see cref="Wait.Unscaled"/> for real frame time, <see cref="Wait.Until"/> for a condition, an
    /// IEnumerator to run a nested task, or a <see cref="ResumableTask"/> to wait for it to end.
    /// The task ends when the owner is deactivated or destroyed; disabling the component alone does not end it.
    public ResumableTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new ResumableTask(this, routine);
        var world = owner?.World;
        if (world is null || owner is null || !owner.ActiveInHierarchy || destroyed)
        {
            world?.Log.Error($"task not started: object '{owner?.Name}' is not active");
            task.Stop();
            return task;
        }
        (tasks ??= new List<ResumableTask>()).Add(task);
        world.Tasks.Start(task);
        return task;
    }

    /// Ends a task started on this component; it will not resume again.
    public void StopTask(ResumableTask? task)
    {
        if (task is not null && ReferenceEquals(task.Owner, this))
        {
            task.Stop();
        }
    }

    /// Ends every task started on this component.
    public void StopAllTasks()
    {
        if (tasks is null || tasks.Count == 0)
        {
            return;
        }
        // Stopping a task removes it from this list, so stop from a detached copy of the list.
        var running = tasks;
        tasks = null;
        for (int i = 0; i < running.Count; i++)
        {
            running[i].Stop();
        }

        running.Clear();
        tasks ??= running;
    }

    // The world calls the hooks through these. Outside this assembly the hooks are plain protected
    // members, so components there override them with "protected override".
    internal void RunAwake() => Awake();

    internal void RunOnEnable() => OnEnable();

    internal void RunStart() => Start();

    internal void RunFixedTick() => FixedTick();

    internal void RunFrameTick() => FrameTick();

    internal void RunLateTick() => LateTick();

    internal void RunOnDisable() => OnDisable();

    internal void RunOnDestroy() => OnDestroy();

    internal void ForgetTask(ResumableTask task) => tasks?.Remove(task);
}
