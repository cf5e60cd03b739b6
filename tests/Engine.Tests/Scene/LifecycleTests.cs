/*
 * Pins down the order in which component hooks run as objects are created, stepped, switched off
 * and destroyed. Recorder components write each hook into a journal, which is compared with the
 * full expected list, so an extra or missing call fails as well. Since a hook is only noted once a
 * journal is attached, the moment of attaching decides which early calls a test sees. Further
 * tests cover a hook that throws and one that changes the tree while it is being deactivated.
 */
using System.Collections;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Engine.Tests.Scene;

public class LifecycleTests
{
    /// A shared log of hook calls; a plain reference, so clones share it rather than copy it.
    private sealed class Journal : List<string> { }

    /// Writes every hook it receives into a shared journal.
    private sealed class Recorder : Component
    {
        public Journal? Journal;
        public string Label = "";
        public bool WithTask;

        /// <summary>
        /// Hooks that run before a journal is attached are dropped without an error.
        /// </summary>
        private void Note(string hook) => Journal?.Add(Label + hook);

        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start()
        {
            Note("Start");
            if (WithTask)
            {
                StartTask(Routine());
            }
        }
        protected override void FixedTick() => Note("FixedTick");
        protected override void FrameTick() => Note("FrameTick");
        protected override void LateTick() => Note("LateTick");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");

        /// <summary>
        /// Yields before its first note, so the frame that starts the task records no "Task". From
        /// the next frame on, the note falls between FrameTick and LateTick.
        /// </summary>
        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Note("Task");
            }
        }
    }

    [Fact]
    public void HooksRunInTheDocumentedOrder()
    {
        var world = new World();
        var journal = new Journal();
        var obj = world.Create("a");
        var rec = obj.AddComponent<Recorder>();
        rec.Journal = journal;
        rec.WithTask = true;
        // The component woke before the journal was attached: Awake and OnEnable run inside AddComponent.
        Assert.True(rec.IsActiveAndEnabled);

        world.Step(0.02);
        world.Step(0.02);
        // Called between steps, so the object still gets the whole third frame, task included,
        // before OnDisable and OnDestroy.
        obj.Destroy();
        Assert.False(obj.IsDestroyed);
        world.Step(0.02);

        Assert.Equal(new[]
        {
            "Start", "FixedTick", "FrameTick", "LateTick",
            "FixedTick", "FrameTick", "Task", "LateTick",
            "FixedTick", "FrameTick", "Task", "LateTick",
            "OnDisable", "OnDestroy",
        }, journal);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void InstantiatingATreeWakesEveryComponentBeforeEnablingAny()
    {
        var world = new World();
        var journal = new Journal();
        var template = new SceneObject("root");
        template.AddComponent<Recorder>().Label = "root.";
        var child = new SceneObject("child");
        child.AddComponent<Recorder>().Label = "child.";
        child.Transform.SetParent(template.Transform);
        // The journal is attached before copying, so the copies carry it from the start and their
        // Awake is recorded. The template's own components must stay silent, as the empty journal
        // shows.
        foreach (var r in template.GetComponentsInChildren<Recorder>())
        {
            r.Journal = journal;
        }

        Assert.Empty(journal);
        world.Instantiate(template);

        Assert.Equal(new[] { "root.Awake", "child.Awake", "root.OnEnable", "child.OnEnable" }, journal);
    }

    [Fact]
    public void AComponentOnAnInactiveObjectWakesWhenTheObjectIsActivated()
    {
        var world = new World();
        var journal = new Journal();
        var obj = world.Create("a");
        // Switched off before the component is added, which holds Awake back until activation and
        // leaves time to attach the journal.
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        rec.Journal = journal;
        // A step of 0.001 is too short to bring a fixed step, which is why FixedTick is missing
        // from the expected list.
        world.Step(0.001);
        Assert.Empty(journal);

        obj.SetActive(true);
        world.Step(0.001);
        // Switching off and on again repeats OnDisable and OnEnable, but neither Awake nor Start.
        obj.SetActive(false);
        obj.SetActive(true);

        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FrameTick", "LateTick", "OnDisable", "OnEnable" }, journal);
    }

    [Fact]
    public void DisablingTheComponentStopsTicksAndStartWaitsForTheFirstEnable()
    {
        var world = new World();
        var journal = new Journal();
        var obj = world.Create("a");
        var rec = obj.AddComponent<Recorder>();
        // The component has already woken and been enabled inside AddComponent, but Start has not
        // run yet. It must wait until the component is enabled again, so it comes after OnEnable
        // in the journal.
        rec.Enabled = false;
        rec.Journal = journal;
        world.Step(0.001);
        Assert.Empty(journal);

        rec.Enabled = true;
        world.Step(0.001);
        rec.Enabled = false;
        // A step while disabled must add nothing after OnDisable.
        world.Step(0.001);

        Assert.Equal(new[] { "OnEnable", "Start", "FrameTick", "LateTick", "OnDisable" }, journal);
    }

    [Fact]
    public void AThrowingHookIsLoggedAndTheFrameGoesOn()
    {
        var world = new World();
        // Taken before the step, so that it holds the error logged during the frame.
        var sink = world.Memory();
        world.Create("bad").AddComponent<Thrower>();
        var journal = new Journal();
        world.Create("good").AddComponent<Recorder>().Journal = journal;

        world.Step(0.01);

        // The exception from one object's hook must not keep another object from its tick in the
        // same frame.
        Assert.Contains("FrameTick", journal);
        Assert.True(sink.Contains("Thrower.FrameTick on 'bad' failed", QZ.Engine.Logging.LogLevel.Error));
    }

    /// Changes the tree from inside its own OnDisable.
    private sealed class Rearranger : Component
    {
        public Transform? MoveAway;

        /// <summary>
        /// Adds to the component list and changes the child list while the deactivation is still
        /// walking the tree, so that walk must cope with both changing under it.
        /// </summary>
        protected override void OnDisable()
        {
            Owner.AddComponent<Recorder>();
            MoveAway?.SetParent(null);
        }
    }

    [Fact]
    public void AnOnDisableMayChangeTheTreeWhileItIsBeingDeactivated()
    {
        var world = new World();
        var root = world.Create("root");
        var first = world.Create("first", root.Transform);
        var second = world.Create("second", root.Transform);
        // Given its own transform, so the object leaves the root in the middle of the root's
        // deactivation.
        first.AddComponent<Rearranger>().MoveAway = first.Transform;

        root.SetActive(false);

        Assert.False(second.ActiveInHierarchy);
        // Once detached it no longer has an inactive ancestor, so it counts as active again, while
        // its former sibling stays under the inactive root.
        Assert.True(first.ActiveInHierarchy);
        // The Rearranger itself and the Recorder it added.
        Assert.Equal(2, first.Components.Count);
    }

    private sealed class Thrower : Component
    {
        protected override void FrameTick() => throw new InvalidOperationException("boom");
    }
}
