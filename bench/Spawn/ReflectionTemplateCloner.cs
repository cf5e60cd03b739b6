using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using QZ.Engine.Scene;

namespace QZ.Spawn.Bench;

/// The cloner as it was before per-type compiled copiers, kept as the baseline: reflection per
/// field, a box per value-typed field, a new map per copy.
/// Copies a tree of objects with their components. Field values of components are copied;
/// references to objects, transforms or components inside the copied tree are pointed at their
/// copies, also inside arrays, lists, dictionaries and hash sets, which are copied rather than
/// shared (so no two instances share mutable state through them). Other references (textures,
/// sprites, data records, outside objects) are shared. Fields marked
/// [NonSerialized] and delegate fields keep the value the new component's constructor gave them.
internal sealed class ReflectionTemplateCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    private readonly Dictionary<object, object> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Source, Component Copy)> componentPairs = new();

    public SceneObject Clone(SceneObject source)
    {
        var root = CopyTree(source, null);
        foreach (var (src, copy) in componentPairs)
        {
            CopyFields(src, copy);
        }

        return root;
    }

    /// The copy of a component of the source tree.
    public T? CopyOf<T>(T original) where T : class =>
        map.TryGetValue(original, out var copy) ? (T)copy : null;

    private SceneObject CopyTree(SceneObject source, Transform? parent)
    {
        var copy = new SceneObject(source.Name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            activeSelf = source.activeSelf,
        };
        var st = source.Transform;
        copy.Transform.SetLocalRaw(st.LocalPosition, st.LocalRotation, st.LocalScale);
        map[source] = copy;
        map[st] = copy.Transform;
        if (parent is not null)
        {
            copy.Transform.SetParentLink(parent);
            Transform.AddSibling(parent.ChildList, copy.Transform);
        }
        foreach (var c in source.components)
        {
            if (c.destroyQueued || c.destroyed)
            {
                continue;
            }

            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            cc.owner = copy;
            copy.components.Add(cc);
            cc.Enabled = c.Enabled;
            map[c] = cc;
            componentPairs.Add((c, cc));
        }
        foreach (var child in st.ChildList)
        {
            if (!child.Owner.IsDestroying)
            {
                CopyTree(child.Owner, copy.Transform);
            }
        }
        return copy;
    }

    private void CopyFields(Component source, Component copy)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(copy, Remap(field.GetValue(source)));
        }
    }

    private object? Remap(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array when array.Rank == 1:
                var copyArray = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                {
                    copyArray.SetValue(Remap(array.GetValue(i)), i);
                }

                return copyArray;
            case IList list when IsGeneric(value.GetType(), typeof(List<>)):
                var copyList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copyList.Add(Remap(item));
                }

                return copyList;
            case IDictionary dictionary when IsGeneric(value.GetType(), typeof(Dictionary<,>)):
                return CopyDictionary(dictionary);
            case IEnumerable set when IsGeneric(value.GetType(), typeof(HashSet<>)):
                return CopySet(set);
            default:
                return value;
        }
    }

    private static bool IsGeneric(Type type, Type definition) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == definition;

    private object CopyDictionary(IDictionary source)
    {
        // Keep the source's comparer: a case-insensitive map must stay case-insensitive.
        var comparer = source.GetType().GetProperty("Comparer")!.GetValue(source);
        var copy = (IDictionary)Activator.CreateInstance(source.GetType(), source.Count, comparer)!;
        foreach (DictionaryEntry entry in source)
        {
            copy[Remap(entry.Key)!] = Remap(entry.Value);
        }

        return copy;
    }

    private object CopySet(IEnumerable source)
    {
        var type = source.GetType();
        var comparer = type.GetProperty("Comparer")!.GetValue(source);
        var copy = Activator.CreateInstance(type, comparer)!;
        var add = type.GetMethod("Add")!;
        var args = new object?[1];
        foreach (var item in source)
        {
            args[0] = Remap(item);
            add.Invoke(copy, args);
        }
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
