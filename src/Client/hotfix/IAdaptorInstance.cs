namespace QZ.Client.hotfix;

/// An adapter object: holds the domain and the module instance it represents.
public interface IAdaptorInstance
{
    /// The module instance behind the adapter.
    object ILInstance { get; }

    HotDomain AppDomain { get; }
}
