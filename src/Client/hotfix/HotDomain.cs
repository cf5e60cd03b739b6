using System.Reflection;
using System.Runtime.CompilerServices;

namespace QZ.Client.hotfix;

/// The runtime that runs the hot-fix module: the module's assembly in its own collectible
/// context, classes created by full name, methods found by name and argument count. Errors of
/// the module are logged and turned into empty results; they never reach the caller.
public sealed class HotDomain : IDisposable
{
    private readonly Action<string> logError;
    private readonly List<CrossBindingAdaptor> adaptors = [];
    private readonly Dictionary<Type, Func<Delegate, Delegate>> convertors = [];
    private readonly List<Type[]> delegateShapes = [];
    private readonly List<Type> valueTypeBinders = [];
    private readonly HashSet<Type> bindings = [];
    private readonly ConditionalWeakTable<object, IAdaptorInstance> adaptorsOf = [];
    private readonly List<(object? Instance, MethodInfo Method)> running = [];
    private HotModuleLoadContext? context;

    public HotDomain(Action<string> logError)
    {
        this.logError = logError;
    }

    /// The loaded module, or null before a successful load.
    public Assembly? Module { get; private set; }

    public IReadOnlyList<CrossBindingAdaptor> Adaptors => adaptors;
    public IReadOnlyList<Type[]> DelegateShapes => delegateShapes;
    public IReadOnlyList<Type> ValueTypeBinders => valueTypeBinders;
    public IReadOnlyCollection<Type> Bindings => bindings;

    /// Loads the module from its code and symbol streams. The caller has already checked
    /// the module's signature; this only reads the bytes it is given.
    public void LoadAssembly(Stream dll, Stream pdb)
    {
        if (Module != null)
        {
            throw new InvalidOperationException("a hot-fix module is already loaded");
        }

        context ??= new HotModuleLoadContext();
        Module = context.LoadFromStream(dll, pdb);
    }

    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        if (!adaptors.Any(a => a.BaseCLRType == adaptor.BaseCLRType))
        {
            adaptors.Add(adaptor);
        }
    }

    /// A delegate shape the module may hand to the host; on this runtime every shape works,
    /// the list documents what the host expects to receive.
    public void RegisterMethodDelegate(params Type[] argumentTypes) => delegateShapes.Add(argumentTypes);

    public void RegisterDelegateConvertor<T>(Func<Delegate, Delegate> convert) where T : Delegate
        => convertors[typeof(T)] = convert;

    public void RegisterValueTypeBinder(Type valueType)
    {
        if (!valueTypeBinders.Contains(valueType))
        {
            valueTypeBinders.Add(valueType);
        }
    }

    public void RegisterCLRBindings(IEnumerable<Type> hostTypes) => bindings.UnionWith(hostTypes);

    /// Wraps a module delegate in a host delegate of type T; null when no convertor is known.
    public T? ConvertDelegate<T>(Delegate scriptDelegate) where T : Delegate
    {
        if (scriptDelegate is T same)
        {
            return same;
        }

        return convertors.TryGetValue(typeof(T), out var convert) ? (T)convert(scriptDelegate) : null;
    }

    /// The module class of that full name, or null.
    public Type? GetType(string fullName) => Module?.GetType(fullName, throwOnError: false);

    /// Creates a module class by full name and attaches the adapter of its host base.
    /// Returns null (with an error line when the module threw) when it cannot be created.
    public object? Instantiate(string fullName)
    {
        Type? type = GetType(fullName);
        if (type == null || type.IsAbstract)
        {
            return null;
        }

        object instance;
        try
        {
            instance = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            logError("hot-fix class " + fullName + " could not be created: " + (e.InnerException ?? e).Message);
            return null;
        }
        CrossBindingAdaptor? adaptor = AdaptorFor(type);
        if (adaptor != null)
        {
            adaptorsOf.AddOrUpdate(instance, adaptor.CreateCLRInstance(this, instance));
        }

        return instance;
    }

    public T? Instantiate<T>(string fullName) where T : class => Instantiate(fullName) as T;

    /// The adapter made for a module instance, or null.
    public IAdaptorInstance? GetAdaptor(object instance)
        => adaptorsOf.TryGetValue(instance, out var adaptor) ? adaptor : null;

    /// Wraps any module object in the adapter registered for the given host base, whatever
    /// the object's own class (components and enumerators of the module are plain classes).
    public IAdaptorInstance? Adapt(object instance, Type hostBase)
    {
        CrossBindingAdaptor? adaptor = adaptors.FirstOrDefault(a => a.BaseCLRType == hostBase);
        return adaptor?.CreateCLRInstance(this, instance);
    }

    /// Finds a method declared by the module's own classes (the class and its module bases),
    /// by name and argument count. Host base methods are not module methods. With
    /// skipOverrides, overrides of host virtuals are left out: the host already reaches those
    /// through its own virtual call, so an adapter forwarding to them would run them twice.
    public MethodInfo? FindMethod(Type type, string name, int argCount, bool skipOverrides = false)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        for (Type? t = type; t != null && t.Assembly == Module; t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(flags))
            {
                if (m.Name == name && m.GetParameters().Length == argCount
                    && !(skipOverrides && m.GetBaseDefinition().DeclaringType?.Assembly != Module))
                {
                    return m;
                }
            }
        }
        return null;
    }

    /// Calls a method by name on a module class: the module's own method when it has one,
    /// otherwise the public host method it inherits (which is where the adapters step in).
    public object? Invoke(string typeName, string methodName, object? instance, params object?[] args)
    {
        Type? type = instance?.GetType() ?? GetType(typeName);
        if (type == null)
        {
            logError("hot-fix class not found: " + typeName);
            return null;
        }
        MethodInfo? method = FindMethod(type, methodName, args.Length)
            ?? type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length);
        if (method == null)
        {
            logError("hot-fix method not found: " + typeName + "." + methodName);
            return null;
        }
        return Invoke(method, instance, args);
    }

    /// Whether a module method is running on an instance now, however it was called.
    public bool IsRunning(object? instance, MethodInfo method)
        => running.Exists(r => ReferenceEquals(r.Instance, instance) && r.Method == method);

    public object? Invoke(MethodInfo method, object? instance, params object?[] args)
    {
        running.Add((instance, method));
        try
        {
            return method.Invoke(method.IsStatic ? null : instance, args);
        }
        catch (TargetInvocationException e)
        {
            logError("hot-fix call " + method.DeclaringType?.FullName + "." + method.Name + " failed: " + e.InnerException?.Message);
            return null;
        }
        catch (ArgumentException e)
        {
            logError("hot-fix call " + method.DeclaringType?.FullName + "." + method.Name + " failed: " + e.Message);
            return null;
        }
        finally
        {
            running.RemoveAt(running.Count - 1);
        }
    }

    /// Text form of a module object: its own ToString when its class defines one, else the class name.
    public string Describe(object instance)
    {
        MethodInfo? toString = FindMethod(instance.GetType(), "ToString", 0);
        return toString != null ? Invoke(toString, instance) as string ?? "" : instance.GetType().FullName ?? "";
    }

    /// Lets the module's assembly be collected once nothing of it is referenced.
    public void Dispose()
    {
        Module = null;
        context?.Unload();
        context = null;
    }

    private CrossBindingAdaptor? AdaptorFor(Type type)
    {
        CrossBindingAdaptor? best = null;
        foreach (CrossBindingAdaptor a in adaptors)
        {
            if (a.BaseCLRType.IsAssignableFrom(type) && (best == null || best.BaseCLRType.IsAssignableFrom(a.BaseCLRType)))
            {
                best = a;
            }
        }

        return best;
    }
}
