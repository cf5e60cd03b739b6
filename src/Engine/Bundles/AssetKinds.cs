namespace QZ.Engine.Bundles;

/// The asset kind of a source file, by its extension: ".png" textures, ".wav"/".ogg" clips,
/// ".prefab" templates (JSON), ".skel.json"/".skeleton" skeletons (JSON), anything else raw bytes.
public static class AssetKinds
{
    public static BundleAssetType FromPath(string path)
    {
        string lower = path.ToLowerInvariant();
        if (lower.EndsWith(".skel.json", StringComparison.Ordinal) || lower.EndsWith(".skeleton", StringComparison.Ordinal))
        {
            return BundleAssetType.Skeleton;
        }

        return Path.GetExtension(lower) switch
        {
            ".png" => BundleAssetType.Texture,
            ".wav" or ".ogg" => BundleAssetType.Clip,
            ".prefab" => BundleAssetType.Template,
            _ => BundleAssetType.Text,
        };
    }
}
