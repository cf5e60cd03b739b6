using QZ.Client.data;
using QZ.Client.data.tables;

namespace QZ.Client.Tests.data.tables;

/// Serves table files of a folder to the loaders under their asset paths.
internal static class TableLoading
{
    public static void Serve(string dir) => ConfigTableManager.Loader = path =>
    {
        GameTableInfo? info = GameTables.All.FirstOrDefault(t => t.Path == path);
        string file = Path.Combine(dir, Path.GetFileName(path));
        return info == null || !File.Exists(Path.ChangeExtension(file, ".xml")) ? null : (ExcelBase?)XMLTools.XmlDeSer(Path.ChangeExtension(file, ".xml"), info.ConfigType);
    };
}
