using QZ.Client.data;
using QZ.Engine.Bundles;

namespace QZ.Client.resources;

/// Text assets for the table tools, through the resource cache: each load holds one cache
/// reference, given back by <see cref="Release"/>.
public sealed class ResourceTextAssetSource(ResourceManager resources) : ITextAssetSource
{
    public TextAssetData? Load(string path)
    {
        var asset = resources.LoadResource<TextAsset>(path);
        return asset == null ? null : new TextAssetData(path, asset.Bytes);
    }

    public void Release(TextAssetData asset, bool destroy) => resources.ReleaseResource(asset.Path, destroy);
}
