using QZ.Engine.Systems;

namespace QZ.Engine;

// The ordered list of systems and the points of the step at which they run.
public sealed partial class World
{
    private readonly List<WorldSystem> systems = new();

    /// Systems in the order they run.
    public IReadOnlyList<WorldSystem> Systems => systems;

    /// Adds a system; one of each type. Systems of equal order keep the order they were added in.
    public T AddSystem<T>(T system) where T : WorldSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (GetSystem<T>() is not null)
        {
            throw new InvalidOperationException($"the world already has a {typeof(T).Name}");
        }

        system.World = this;
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Order > system.Order)
        {
            at--;
        }

        systems.Insert(at, system);
        system.Attached();
        return system;
    }

    /// The system of the given type, or null.
    public T? GetSystem<T>() where T : WorldSystem
    {
        for (int i = 0; i < systems.Count; i++)
        {
            if (systems[i] is T found)
            {
                return found;
            }
        }
        return null;
    }

    /// The system of the given type, added with its default constructor when missing.
    public T GetOrAddSystem<T>() where T : WorldSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    private void SystemsFixedStep(float dt)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            GuardSystem(systems[i], dt, static (s, t) => s.FixedStep(t), "FixedStep");
        }
    }

    private void SystemsFrameStep(float dt)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            GuardSystem(systems[i], dt, static (s, t) => s.FrameStep(t), "FrameStep");
        }
    }

    private void SystemsLateStep(float dt)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            GuardSystem(systems[i], dt, static (s, t) => s.LateStep(t), "LateStep");
        }
    }

    private void SystemsEndOfFrame()
    {
        for (int i = 0; i < systems.Count; i++)
        {
            GuardSystem(systems[i], 0f, static (s, _) => s.EndOfFrame(), "EndOfFrame");
        }
    }

    private void GuardSystem(WorldSystem system, float dt, Action<WorldSystem, float> hook, string name)
    {
        try
        {
            hook(system, dt);
        }
        catch (Exception e)
        {
            Log.Error($"{system.GetType().Name}.{name} failed: {e}");
        }
    }
}
