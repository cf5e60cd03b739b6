using System.Reflection;

namespace QZ.Client.hotfix;

/// One forwarded module method, looked up on first use and remembered (found or not).
/// While a call into it runs, <see cref="IsInvoking"/> is set so a nested call from the
/// module back into the host base can run the host behaviour instead of recursing.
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

    public bool IsInvoking { get; private set; }

    public bool Exists(HotDomain domain, object instance)
    {
        if (!looked)
        {
            looked = true;
            foreach (string name in names)
            {
                method = domain.FindMethod(instance.GetType(), name, argCount, skipOverrides: true);
                if (method != null)
                    break;
            }
        }
        return method != null;
    }

    /// Invokes the method; returns its boxed result, or null when absent or when it failed.
    public object? Invoke(HotDomain domain, object instance, params object?[] args)
    {
        if (!Exists(domain, instance))
            return null;
        IsInvoking = true;
        try
        {
            return domain.Invoke(method!, instance, args);
        }
        finally
        {
            IsInvoking = false;
        }
    }
}
