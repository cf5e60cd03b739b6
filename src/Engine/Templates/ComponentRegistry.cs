using System.Reflection;
using QZ.Engine.Scene;

namespace QZ.Engine.Templates;

/// The component types a template may name: concrete components of the assemblies registered
/// here (ours), found by full name or, when unambiguous, by short name. A name that is not
/// registered is refused; no type is ever looked up from the name alone.
public sealed class ComponentRegistry
{
    private readonly object gate = new();
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type?> byShortName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = [];

    /// The registry templates use unless told otherwise; holds the engine's own components.
    public static ComponentRegistry Default { get; } = CreateWithEngine();

    private static ComponentRegistry CreateWithEngine()
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(Component).Assembly);
        return registry;
    }

    /// Registers every public concrete component type with a parameterless constructor.
    public void RegisterAssembly(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly))
            {
                return;
            }

            Type?[] types;
            try
            {
                types = assembly.GetExportedTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var type in types)
            {
                if (type != null)
                {
                    AddLocked(type);
                }
            }
        }
    }

    public void Register(Type type)
    {
        if (!IsUsable(type))
        {
            throw new ArgumentException($"{type} is not a concrete component with a parameterless constructor");
        }

        lock (gate)
        {
            AddLocked(type);
        }
    }

    private void AddLocked(Type type)
    {
        if (!IsUsable(type) || type.FullName == null)
        {
            return;
        }

        byFullName[type.FullName] = type;
        // A short name shared by two types stays registered as ambiguous (null).
        if (byShortName.TryGetValue(type.Name, out var existing) && existing != type)
        {
            byShortName[type.Name] = null;
        }
        else
        {
            byShortName[type.Name] = type;
        }
    }

    private static bool IsUsable(Type type) =>
        typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.ContainsGenericParameters
        && type.GetConstructor(Type.EmptyTypes) != null;

    /// The registered type of a name, or null when the name is unknown or ambiguous.
    public Type? Resolve(string name)
    {
        lock (gate)
        {
            if (byFullName.TryGetValue(name, out var type))
            {
                return type;
            }

            return byShortName.GetValueOrDefault(name);
        }
    }
}
