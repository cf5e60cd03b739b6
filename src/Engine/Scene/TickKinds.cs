/*
 * Reflects over a component type to find which tick hooks it overrides, and caches the flags per
 * type so later queries skip the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace QZ.Engine.Scene;

/// Which tick hooks a component type overrides, so the world only ticks the ones that need it.
[Flags]
internal enum TickKinds
{
    None = 0,
    Frame = 1,
    Fixed = 2,
    Late = 4,
}

internal static class TickKindCache
{
    private static readonly ConcurrentDictionary<Type, TickKinds> cache = new();

    public static TickKinds Of(Type type) => cache.GetOrAdd(type, Find);

    private static TickKinds Find(Type type)
    {
        var kinds = TickKinds.None;
        // Hooks are matched by string, so renaming one on Component alone would silently leave its
        // flag unset.
        if (Overrides(type, "FrameTick"))
        {
            kinds |= TickKinds.Frame;
        }

        if (Overrides(type, "FixedTick"))
        {
            kinds |= TickKinds.Fixed;
        }

        if (Overrides(type, "LateTick"))
        {
            kinds |= TickKinds.Late;
        }

        return kinds;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be Component's, so a same-named method declared with new does
        // not count, while an override inherited from an intermediate class does.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component)
            && method.DeclaringType != typeof(Component);
    }
}
