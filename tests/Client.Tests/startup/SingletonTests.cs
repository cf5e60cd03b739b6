/*
 * Checks two ways of holding a single instance: Singleton<T> constructs its object on the first
 * read, while MonoSingleton<T> takes the first component that wakes. The nested types are private,
 * so no other test class can touch their static instances and spoil the starting state.
 */
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.startup;

public class SingletonTests
{
    // Each test uses its own T: the instances live for the whole process, as in the game.
    private sealed class Counted
    {
        public static int Constructed;

        public Counted() => Constructed++;
    }

    [Fact]
    public void SingletonIsBuiltOnFirstReadAndThenKept()
    {
        Assert.Equal(0, Counted.Constructed);

        var first = Singleton<Counted>.Instance;
        var second = Singleton<Counted>.Instance;

        Assert.Same(first, second);
        Assert.Equal(1, Counted.Constructed);
    }

    private sealed class Manager : MonoSingleton<Manager>
    {
        public int InitAwakeCalls;
        public Manager? SeenInInitAwake;

        public override void InitAwake()
        {
            InitAwakeCalls++;
            // Reading Instance inside the hook shows that registration happens before InitAwake is
            // called.
            SeenInInitAwake = Instance;
        }
    }

    [Fact]
    public void MonoSingletonRegistersTheFirstComponentToWakeAndKeepsIt()
    {
        var world = new World();
        var sink = (MemoryLogSink)world.Log.Sinks[0];
        var holder = world.Create("holder");
        // Keeps the component from waking when it is added, so the empty state can be observed
        // first.
        holder.SetActive(false);
        var first = holder.AddComponent<Manager>();
        Assert.Null(Manager.Instance);

        holder.SetActive(true);
        Assert.Same(first, Manager.Instance);
        Assert.Same(first, first.SeenInInitAwake);

        var second = world.Create("second").AddComponent<Manager>();
        Assert.Same(first, Manager.Instance);
        // The latecomer still gets its hook call; it is only refused as the instance, with one
        // error logged.
        Assert.Equal(1, second.InitAwakeCalls);
        Assert.Equal(new[] { "instance is not null" }, sink.Messages(LogLevel.Error));

        holder.Destroy();
        // Lets the destruction finish; Instance is then expected to go on returning the destroyed
        // component.
        world.Step(0.01);
        Assert.True(first.IsDestroyed);
        Assert.Same(first, Manager.Instance);
    }

    private sealed class NeverWoken : MonoSingleton<NeverWoken> { }

    [Fact]
    public void MonoSingletonInstanceIsEmptyBeforeAnyComponentWakes()
    {
        // Built outside any world, so nothing wakes its component.
        var template = new QZ.Engine.Scene.SceneObject("template");
        template.AddComponent<NeverWoken>();

        Assert.Null(NeverWoken.Instance);
    }
}
