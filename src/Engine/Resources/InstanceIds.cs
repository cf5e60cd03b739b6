using System.Runtime.CompilerServices;

namespace QZ.Engine.Resources;

/// Stable per-object identities for assets and instances (1, 2, 3, ...), by which caches find an
/// entry again from the object alone. An object keeps its id for its whole life.
public static class InstanceIds
{
    private sealed class Box(int id)
    {
        public readonly int Id = id;
    }

    private static readonly ConditionalWeakTable<object, Box> ids = new();
    private static int last;

    public static int Of(object? obj) =>
        obj == null ? 0 : ids.GetValue(obj, static _ => new Box(Interlocked.Increment(ref last))).Id;
}
