using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace QZ.Engine.Scene;

/// How one component type is created and copied, compiled once per type: reflection and a box
/// per field would cost more than the copy itself when a stage spawns dozens per frame.
internal sealed class ComponentCopier
{
    private static readonly ConcurrentDictionary<Type, ComponentCopier> cache = new();
    private static readonly MethodInfo remap = typeof(TemplateCloner).GetMethod(nameof(TemplateCloner.Remap))!;

    private readonly Action<Component, Component, TemplateCloner> copyFields;

    private ComponentCopier(Type type)
    {
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        Create = constructor != null && !type.IsAbstract
            ? Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(constructor), typeof(Component))).Compile()
            : () => (Component)Activator.CreateInstance(type, nonPublic: true)!;
        copyFields = BuildCopy(type);
    }

    /// A new component of the type, as its parameterless constructor leaves it.
    public Func<Component> Create { get; }

    public static ComponentCopier For(Type type) => cache.GetOrAdd(type, static t => new ComponentCopier(t));

    public void CopyFields(Component source, Component copy, TemplateCloner cloner) => copyFields(source, copy, cloner);

    private static Action<Component, Component, TemplateCloner> BuildCopy(Type type)
    {
        var source = Expression.Parameter(typeof(Component), "source");
        var copy = Expression.Parameter(typeof(Component), "copy");
        var cloner = Expression.Parameter(typeof(TemplateCloner), "cloner");
        var typedSource = Expression.Variable(type, "s");
        var typedCopy = Expression.Variable(type, "c");
        var body = new List<Expression>
        {
            Expression.Assign(typedSource, Expression.Convert(source, type)),
            Expression.Assign(typedCopy, Expression.Convert(copy, type)),
        };
        var readOnly = new List<FieldInfo>();
        foreach (var field in CopiedFields(type))
        {
            if (field.IsInitOnly)
            {
                readOnly.Add(field);
                continue;
            }
            Expression value = Expression.Field(typedSource, field);
            if (MayHoldTreeReferences(field.FieldType))
            {
                value = Expression.Convert(Expression.Call(cloner, remap, Expression.Convert(value, typeof(object))), field.FieldType);
            }

            body.Add(Expression.Assign(Expression.Field(typedCopy, field), value));
        }
        var compiled = Expression.Lambda<Action<Component, Component, TemplateCloner>>(
            Expression.Block([typedSource, typedCopy], body), source, copy, cloner).Compile();
        if (readOnly.Count == 0)
        {
            return compiled;
        }
        // An expression cannot assign a read-only field; reflection still can, and such fields are rare.
        FieldInfo[] rest = readOnly.ToArray();
        return (s, c, map) =>
        {
            compiled(s, c, map);
            foreach (var field in rest)
            {
                field.SetValue(c, map.Remap(field.GetValue(s)));
            }
        };
    }

    /// The fields a copy takes over: every instance field below Component, except
    /// [NonSerialized] and delegate fields, which keep what the constructor gave them.
    private static IEnumerable<FieldInfo> CopiedFields(Type type)
    {
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var f in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(NonSerializedAttribute), false) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    yield return f;
                }
            }
        }
    }

    /// Whether a field of this declared type can hold something the cloner remaps or copies:
    /// an object, transform or component, an array or one of the copied collections. Values,
    /// texts and unrelated classes (sprites, records) are assigned as they are.
    private static bool MayHoldTreeReferences(Type type)
    {
        if (type.IsValueType || type == typeof(string))
        {
            return false;
        }

        if (type.IsInterface || type.IsArray || type.IsAssignableFrom(typeof(Array)))
        {
            return true;
        }

        if (IsRelated(type, typeof(SceneObject)) || IsRelated(type, typeof(Transform)) || IsRelated(type, typeof(Component)))
        {
            return true;
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() is var definition
            && (definition == typeof(List<>) || definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>));
    }

    private static bool IsRelated(Type declared, Type special) =>
        special.IsAssignableFrom(declared) || declared.IsAssignableFrom(special);
}
