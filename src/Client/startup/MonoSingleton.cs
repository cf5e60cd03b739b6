using QZ.Engine.Scene;

namespace QZ.Client.startup;

/// Base of scene components of which one is expected. The first component of type T to wake up
/// becomes the instance; it is never cleared, not even when that component is destroyed.
/// Not locked: components wake on the main thread.
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private static T? instance;

    /// The registered component; null until the first one has woken up. Never creates one.
    public static T? Instance => instance;

    /// Registers the first component and reports any later one, then runs <see cref="InitAwake"/>.
    protected sealed override void Awake()
    {
        if (instance is null)
        {
            instance = (T)this;
        }
        else
        {
            World?.Log.Error("instance is not null");
        }

        InitAwake();
    }

    /// Called at the end of the awake step, for the registered component and for any later one.
    public virtual void InitAwake() { }
}
