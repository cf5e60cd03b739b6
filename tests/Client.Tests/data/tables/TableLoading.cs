using QZ.Client.data;
using QZ.Client.data.tables;

namespace QZ.Client.Tests.data.tables;

/// Serves the table files of a folder to the loaders under their asset paths, standing in for
/// the resource cache.
internal sealed class TableLoading : ITextAssetSource
{
    private readonly string dir;

    private TableLoading(string dir) => this.dir = dir;

    public static void Serve(string dir) => BinaryTools.AssetSource = new TableLoading(dir);

    public TextAssetData? Load(string path)
    {
        if (!path.StartsWith(GameTables.Folder, StringComparison.Ordinal))
        {
            return null;
        }
        string file = Path.Combine(dir, path[GameTables.Folder.Length..]);
        return File.Exists(file) ? new TextAssetData(path, File.ReadAllBytes(file)) : null;
    }

    public void Release(TextAssetData asset, bool destroy)
    {
    }
}
