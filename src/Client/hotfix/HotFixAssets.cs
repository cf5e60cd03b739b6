using QZ.Client.resources;
using QZ.Engine.Bundles;

namespace QZ.Client.hotfix;

/// The module's assets through the resource cache.
internal static class HotFixAssets
{
    public static byte[]? Load(string path) => ResourceManager.Instance.LoadResource<TextAsset>(path)?.Bytes;

    /// Module callbacks handed to the asynchronous loads of the resource cache.
    public static void RegisterLoadCallbackConvertor(HotDomain domain)
        => domain.RegisterDelegateConvertor<OnAsyncLoadAssetCallBackHandler>(
            d => Delegate.CreateDelegate(typeof(OnAsyncLoadAssetCallBackHandler), d, "Invoke"));
}
