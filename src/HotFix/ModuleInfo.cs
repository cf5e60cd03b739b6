namespace HotILRuntime;

/// Identifies the module build; the window classes live beside it in this namespace.
public static class ModuleInfo
{
    public const string Name = "HotILRuntime";
}
