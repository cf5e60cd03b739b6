using QZ.Engine.Animation;
using QZ.Engine.Rendering;

namespace QZ.Engine.Bundles;

/// Skeleton payloads: the JSON is parsed and checked off the main thread; the atlas index and
/// image beside it (same folder, loaded through the source) are bound on the main thread.
internal sealed class SkeletonDecoder : IAssetDecoder
{
    public object Decode(string name, ReadOnlyMemory<byte> payload) => SkeletonData.Parse(payload.Span, name);

    public object Create(string name, object decoded, IAssetSource source)
    {
        var data = (SkeletonData)decoded;
        string atlasPath = data.AtlasPathBeside(name);
        var index = source.Load(atlasPath, typeof(TextAsset)) as TextAsset
            ?? throw new SkeletonFormatException(name, $"atlas '{atlasPath}' is missing");
        string image = SkeletonAtlas.ReadImageName(index.Bytes, atlasPath);
        int slash = atlasPath.LastIndexOf('/');
        string imagePath = (slash < 0 ? "" : atlasPath[..(slash + 1)]) + image;
        var texture = source.Load(imagePath, typeof(Texture)) as Texture
            ?? throw new SkeletonFormatException(name, $"atlas image '{imagePath}' is missing");
        data.Bind(SkeletonAtlas.Parse(index.Bytes, atlasPath, texture));
        return data;
    }

    public object? As(object asset, Type requested) => requested.IsInstanceOfType(asset) ? asset : null;

    public void Destroy(object asset) { }
}
