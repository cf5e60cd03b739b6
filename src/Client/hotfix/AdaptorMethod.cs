using System.Reflection;

namespace QZ.Client.hotfix;

/// One forwarded module method, looked up on first use and remembered (found or not).
/// While the method runs (called through the adapter or by name), <see cref="IsRunning"/>
/// is true, so the module's call back into its host base runs the host behaviour instead of
/// running the module method a second time.
internal sealed class AdaptorMethod
{
    private readonly string[] names;
    private readonly int argCount;
    private bool looked;
    private MethodInfo? method;

    public AdaptorMethod(int argCount, params string[] names)
    {
        this.names = names;
        this.argCount = argCount;
    }

    public bool IsRunning(HotDomain domain, object instance) => method != null && domain.IsRunning(instance, method);

    public bool Exists(HotDomain domain, object instance)
    {
        if (!looked)
        {
            looked = true;
            foreach (string name in names)
            {
                method = domain.FindMethod(instance.GetType(), name, argCount, skipOverrides: true);
                if (method != null)
                {
                    break;
                }
            }
        }
        return method != null;
    }

    /// Invokes the method; returns its boxed result, or null when absent or when it failed.
    public object? Invoke(HotDomain domain, object instance, params object?[] args)
    {
        if (!Exists(domain, instance))
        {
            return null;
        }

        return domain.Invoke(method!, instance, args);
    }
}
