using QZ.Client.data;

namespace QZ.Client.Tests.data;

/// Captures the data log, serves text assets from memory and gives each test a temp folder.
public sealed class DataTestContext : IDisposable
{
    public DataTestContext()
    {
        Folder = Directory.CreateTempSubdirectory("qz-data-").FullName;
        DataLog.InfoSink = line => Infos.Add(line);
        DataLog.ErrorSink = line => Errors.Add(line);
        BinaryTools.AssetSource = Assets;
    }

    public List<string> Infos { get; } = new();

    public List<string> Errors { get; } = new();

    public MemoryAssets Assets { get; } = new();

    public string Folder { get; }

    public string PathIn(string name) => Path.Combine(Folder, name);

    public void Dispose()
    {
        BinaryTools.AssetSource = null;
        Directory.Delete(Folder, recursive: true);
    }
}

/// Text assets by path, counting loads and releases.
public sealed class MemoryAssets : ITextAssetSource
{
    public Dictionary<string, byte[]> Files { get; } = new();

    public int Loads { get; private set; }

    public List<(string Path, bool Destroy)> Released { get; } = new();

    public TextAssetData? Load(string path)
    {
        Loads++;
        return Files.TryGetValue(path, out byte[]? bytes) ? new TextAssetData(path, bytes) : null;
    }

    public void Release(TextAssetData asset, bool destroy) => Released.Add((asset.Path, destroy));
}
