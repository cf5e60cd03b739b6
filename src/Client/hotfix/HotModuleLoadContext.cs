using System.Reflection;
using System.Runtime.Loader;

namespace QZ.Client.hotfix;

/// Collectible context holding one hot-fix module. Every other assembly the module names
/// (the client, the engine, the framework) resolves from the default context, so the module
/// shares the host's types instead of loading copies of them.
internal sealed class HotModuleLoadContext : AssemblyLoadContext
{
    public HotModuleLoadContext() : base("HotILRuntime", isCollectible: true)
    {
    }

    protected override Assembly? Load(AssemblyName assemblyName) => null;
}
