namespace QZ.Client.hotfix;

/// Registration of one host base type that module classes extend: it names the base and
/// makes the adapter object through which the host talks to a module instance.
public abstract class CrossBindingAdaptor
{
    /// The host type (class or interface) the adapter stands in for.
    public abstract Type BaseCLRType { get; }

    /// Makes the adapter for one module instance.
    public abstract IAdaptorInstance CreateCLRInstance(HotDomain domain, object instance);
}
