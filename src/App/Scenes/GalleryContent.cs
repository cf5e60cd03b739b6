using QZ.Client.resources;
using QZ.Engine.Bundles;

namespace QZ.App.Scenes;

/// The built content the gallery shows, read from the shipped bundles through their catalogue
/// (the same files the game loads), each bundle opened once.
public sealed class GalleryContent : IDisposable
{
    private readonly string folder;
    private readonly Dictionary<string, string> bundleOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bundle?> open = new(StringComparer.Ordinal);

    private GalleryContent(string folder) => this.folder = folder;

    /// Every asset path the catalogue lists.
    public IReadOnlyCollection<string> Paths => bundleOf.Keys;

    /// Opens the catalogue of the bundle folder; null with a reason when there is none.
    public static GalleryContent? Open(string bundleFolder, out string? problem)
    {
        problem = null;
        var content = new GalleryContent(bundleFolder);
        var catalogue = content.Bundle(AssetBundleManager.ConfigBundleName)?.LoadAsset<TextAsset>(AssetBundleManager.ConfigAssetName);
        var config = catalogue == null ? null : CatalogueSerializer.Read(catalogue.Bytes);
        if (config == null)
        {
            problem = $"no content catalogue in {bundleFolder}";
            content.Dispose();
            return null;
        }
        foreach (var row in config.ABList)
        {
            content.bundleOf[row.Path] = row.ABName;
        }

        return content;
    }

    private Bundle? Bundle(string name)
    {
        if (!open.TryGetValue(name, out var bundle))
        {
            string path = Path.Combine(folder, name);
            open[name] = bundle = File.Exists(path) ? Engine.Bundles.Bundle.LoadFromFile(path) : null;
        }
        return bundle;
    }

    /// The asset at the path, or null when the catalogue or its bundle lacks it.
    public T? Load<T>(string path) where T : class =>
        bundleOf.TryGetValue(path, out var name) ? Bundle(name)?.LoadAsset<T>(path) : null;

    public void Dispose()
    {
        foreach (var bundle in open.Values)
        {
            bundle?.Unload(false);
        }

        open.Clear();
    }
}
