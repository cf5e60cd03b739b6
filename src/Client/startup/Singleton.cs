namespace QZ.Client.startup;

/// Process-wide singleton of a plain class: created on first use, never released or replaced.
/// Not locked: first use happens on the main thread.
public class Singleton<T> where T : new()
{
    private static T? instance;

    public static T Instance => instance ??= new T();
}
