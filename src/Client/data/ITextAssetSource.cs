namespace QZ.Client.data;

/// Loads and releases text assets by path; the resource cache provides it at start-up.
public interface ITextAssetSource
{
    /// The asset at `path`, holding one reference on it; null when it cannot be loaded.
    TextAssetData? Load(string path);

    /// Drops the reference `Load` took; with `destroy` the cache unloads the asset once no one
    /// else holds it.
    void Release(TextAssetData asset, bool destroy);
}
