using System.Reflection;
using QZ.Client.data;
using QZ.Client.data.tables;

namespace QZ.Client.Tests.data.tables;

/// Converts the shipped table XML into .bytes files in a temp folder, the way the content tool
/// does, and serves them to the table loaders by asset path.
public sealed class GameTableFixture : IDisposable
{
    public GameTableFixture()
    {
        SourceDir = Path.Combine(FindRepositoryRoot(), "content", "tables");
        OutDir = Path.Combine(Path.GetTempPath(), "qz-tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(OutDir);
        foreach (GameTableInfo info in GameTables.All)
        {
            string name = info.ConfigType.Name;
            object table = XMLTools.XmlDeSer(Path.Combine(SourceDir, name + ".xml"), info.ConfigType)
                ?? throw new InvalidOperationException(name + " did not load from XML");
            FromXml[info.ConfigType] = table;
            BinaryTools.BinarySer(table, BytesPath(info.ConfigType));
        }
    }

    public string SourceDir { get; }

    public string OutDir { get; }

    /// The tables as read from their XML, by table class.
    public Dictionary<Type, object> FromXml { get; } = new();

    public string BytesPath(Type configType) => Path.Combine(OutDir, configType.Name + ".bytes");

    /// Points the table loaders at the converted files.
    /// Serves the tables through the process-wide text asset source (serial tests only).
    public void Install() => TableLoading.Serve(OutDir);

    public IReadOnlyList<TData> Records<TData>(Type configType) =>
        ((IDataTable<TData>)FromXml[configType]).DataMap;

    public void Dispose()
    {
        try
        {
            Directory.Delete(OutDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string FindRepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("QZ.sln not found above " + AppContext.BaseDirectory);
    }
}

/// Compares records field by field, so a mismatch names the field.
public static class RecordAssert
{
    public static void Equal(object expected, object actual, string where)
    {
        Assert.Equal(expected.GetType(), actual.GetType());
        foreach (PropertyInfo p in expected.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            Assert.True(Equals(p.GetValue(expected), p.GetValue(actual)),
                $"{where}.{p.Name}: expected '{p.GetValue(expected)}', got '{p.GetValue(actual)}'");
        }
    }
}
