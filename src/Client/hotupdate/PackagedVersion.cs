using QZ.Engine;
using QZ.Engine.Bundles;
using QZ.Engine.Resources;

namespace QZ.Client.hotupdate;

/// The packaged "Version" text: "label|version;label|package name" on its first line.
public static class PackagedVersion
{
    public const string ResourceName = "Version";

    /// Reads the built-in resources of the world; replaced by tests and tools.
    public static Func<string, byte[]?> ResourceReader { get; set; } = ReadBuiltin;

    /// Puts the built-in resources reader back.
    public static void ResetReader() => ResourceReader = ReadBuiltin;

    /// The version and package name, logged as the client logs them; null (with "Version is
    /// null" as an error) when the resource is missing.
    public static (string Version, string PackageName)? Read()
    {
        byte[]? bytes = ResourceReader(ResourceName);
        if (bytes == null)
        {
            HotLog.Error("Version is null");
            return null;
        }
        var parsed = Parse(System.Text.Encoding.UTF8.GetString(bytes));
        HotLog.Info("版本号:" + parsed.Version + ";_包名:" + parsed.PackageName);
        return parsed;
    }

    /// The two values of the first line; a field without "|" gives an empty value.
    public static (string Version, string PackageName) Parse(string text)
    {
        string first = text.Split('\n')[0].TrimEnd('\r').TrimStart('\uFEFF');
        string[] fields = first.Split(';');
        return (Value(fields, 0), Value(fields, 1));
    }

    private static string Value(string[] fields, int index)
    {
        if (index >= fields.Length)
        {
            return "";
        }

        int bar = fields[index].IndexOf('|');
        return bar < 0 ? "" : fields[index][(bar + 1)..].Trim();
    }

    private static byte[]? ReadBuiltin(string name)
    {
        var folder = World.Current?.App.Folders.ResourcesPath;
        if (folder == null || !Directory.Exists(folder))
        {
            return null;
        }

        return new BuiltinResources(folder).Load<TextAsset>(name)?.Bytes;
    }
}
