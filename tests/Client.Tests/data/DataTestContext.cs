using QZ.Client.data;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;

namespace QZ.Client.Tests.data;

/// A world of the test's own made current in the test's flow, whose log catches the data
/// tools' lines, and a temp folder per test. With `assetSource` the process-wide text asset
/// source serves <see cref="Assets"/> (tests of the table managers, which run one at a time).
public sealed class DataTestContext : IDisposable
{
    private readonly MemoryLogSink sink = new();
    private readonly bool assetSource;

    public DataTestContext(bool assetSource = false)
    {
        Folder = Directory.CreateTempSubdirectory("qz-data-").FullName;
        World = new World(new WorldOptions { Log = new Log(null, sink), Folders = new AppFolders(PathIn("data"), PathIn("persistent")) });
        World.MakeCurrent();
        this.assetSource = assetSource;
        if (assetSource)
        {
            BinaryTools.AssetSource = Assets;
        }
    }

    public World World { get; }

    public IReadOnlyList<string> Infos => sink.Messages(LogLevel.Info);

    public IReadOnlyList<string> Errors => sink.Messages(LogLevel.Error);

    public MemoryAssets Assets { get; } = new();

    public string Folder { get; }

    public string PathIn(string name) => Path.Combine(Folder, name);

    public void Dispose()
    {
        if (assetSource)
        {
            BinaryTools.AssetSource = null;
        }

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
