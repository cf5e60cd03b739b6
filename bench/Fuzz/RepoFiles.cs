namespace QZ.Fuzz;

/// The repository's own files as seeds: authored templates, skeletons, defaults and tables.
public static class RepoFiles
{
    private static readonly Lazy<string> root = new(FindRoot);

    public static string Root => root.Value;

    public static byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(Root, relative));

    /// The files under `folder` matching `pattern`, in name order, at most `limit` of them.
    public static IReadOnlyList<byte[]> ReadAll(string folder, string pattern, int limit) =>
        Directory.EnumerateFiles(Path.Combine(Root, folder), pattern, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Take(limit)
            .Select(File.ReadAllBytes)
            .ToList();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the fuzz runner reads its seeds from the repository; run it from inside one");
    }
}
