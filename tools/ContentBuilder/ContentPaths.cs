namespace QZ.ContentBuilder;

/// Where the source assets live when a command is not told.
public static class ContentPaths
{
    /// The folder holding QZ.sln, searched upwards from <paramref name="start"/>; null when none.
    public static string? FindRepositoryRoot(string start)
    {
        for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    /// "content/&lt;sub&gt;" of the repository around the working folder, or null.
    public static string? DefaultSource(string sub)
    {
        string? root = FindRepositoryRoot(Directory.GetCurrentDirectory())
            ?? FindRepositoryRoot(AppContext.BaseDirectory);
        return root == null ? null : Path.Combine(root, "content", sub);
    }
}
