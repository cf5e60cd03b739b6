using System.Collections.Concurrent;

namespace QZ.Engine.Bundles;

/// The decoder of each asset kind, shared by bundles and built-in resources. Filled once at
/// start-up; a kind without a decoder cannot be loaded.
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<BundleAssetType, IAssetDecoder> decoders = new();

    static AssetDecoders()
    {
        Register(BundleAssetType.Text, new TextAssetDecoder());
        Register(BundleAssetType.Texture, new TextureDecoder());
        Register(BundleAssetType.Clip, new ClipDecoder());
        Register(BundleAssetType.Template, new TemplateDecoder());
        Register(BundleAssetType.Skeleton, new SkeletonDecoder());
    }

    public static void Register(BundleAssetType type, IAssetDecoder decoder) => decoders[type] = decoder;

    public static IAssetDecoder? Get(BundleAssetType type) => decoders.GetValueOrDefault(type);
}
