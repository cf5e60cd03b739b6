/*
 * Checks when destruction takes effect for objects, components and templates. Inside a world a
 * destroy request only marks its target, which lives through the rest of the frame and is removed
 * at its end; a delayed request first waits for game time to pass. An object outside a world has
 * no frame to wait for and goes at once.
 */
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Scene;

public class DestroyTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Keeps the hooks in call order, so a test can tell that OnDestroy came after the last
        /// tick.
        /// </summary>
        public List<string> Events = new();
        public Action? OnFrame;

        protected override void FrameTick()
        {
            Events.Add("FrameTick");
            OnFrame?.Invoke();
        }
        protected override void LateTick() => Events.Add("LateTick");
        protected override void OnDestroy() => Events.Add("OnDestroy");
    }

    [Fact]
    public void DestructionHappensAtTheEndOfTheFrame()
    {
        var world = new World();
        var killer = world.Create("killer").AddComponent<Probe>();
        var victim = world.Create("victim");
        victim.Tag = "Enemy";
        var child = world.Create("child", victim.Transform);
        var probe = child.AddComponent<Probe>();
        bool seenDuringFrame = false;
        // Runs inside the killer's FrameTick, in the middle of the step. At that point the victim
        // must still be found by tag, with IsDestroying set and IsDestroyed not yet set.
        killer.OnFrame = () =>
        {
            victim.Destroy();
            seenDuringFrame = world.FindWithTag("Enemy") == victim && !victim.IsDestroyed && victim.IsDestroying;
        };

        world.Step(0.01);

        Assert.True(seenDuringFrame);
        // The victim's tree still got the rest of its frame, then went away.
        Assert.Equal(new[] { "FrameTick", "LateTick", "OnDestroy" }, probe.Events);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(world.FindWithTag("Enemy"));
        // Only the killer is left as a root.
        Assert.Equal(1, world.ActiveScene.RootCount);
    }

    [Fact]
    public void DestroyingAComponentRemovesItAtTheEndOfTheFrame()
    {
        var world = new World();
        var obj = world.Create("obj");
        var probe = obj.AddComponent<Probe>();

        probe.Destroy();
        // The request alone removes nothing: the component can still be looked up and gets one
        // full frame before OnDestroy.
        Assert.Same(probe, obj.GetComponent<Probe>());
        world.Step(0.01);

        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal(new[] { "FrameTick", "LateTick", "OnDestroy" }, probe.Events);
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void ADelayedDestroyWaitsForGameTime()
    {
        var world = new World();
        var effect = world.Create("effect");
        // The delay counts scaled time: 0.5 passes, then 5 more at scale 0 add nothing, and the
        // last 0.5 brings the total to 1.0.
        effect.Destroy(1.0);

        world.RunFor(0.5);
        world.Time.TimeScale = 0;
        world.RunFor(5);
        Assert.False(effect.IsDestroying);

        world.Time.TimeScale = 1;
        world.RunFor(0.5);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void ATemplateOutsideTheWorldIsDestroyedAtOnce()
    {
        var template = new SceneObject("t");
        template.Destroy();
        Assert.True(template.IsDestroyed);
        // A destroyed template can no longer serve as a source for copies.
        Assert.Throws<InvalidOperationException>(() => new World().Instantiate(template));
    }
}
