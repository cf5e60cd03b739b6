namespace QZ.Client.hotfix;

/// The module's assets through the resource cache.
internal static class HotFixAssets
{
    public static byte[]? Load(string path) => null;

    /// The asynchronous load callback of the resource cache, as a module delegate target.
    public static void RegisterLoadCallbackConvertor(HotDomain domain)
    {
    }
}
