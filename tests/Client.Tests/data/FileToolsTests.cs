/*
 * Runs the file helpers against real files in a temp folder: checking for or creating a file,
 * replacing content, copying and emptying folders, and copying a packaged config file to the
 * persistent folder. Most tests build a small tree, call one helper and compare what is on disk
 * afterwards. Missing folders are expected to be logged, not thrown.
 */
using System.Collections;
using QZ.Client.data;

namespace QZ.Client.Tests.data;

/// The file tools in a temp folder; the package and persistent folders come from the test's
/// own current world, so nothing process-wide is set.
public class FileToolsTests : IDisposable
{
    private readonly DataTestContext context = new();

    public void Dispose() => context.Dispose();

    /// <summary>
    /// The result tells whether the file existed before the call, so a file just created still
    /// gives false. The delete flag works only together with create: both set empty an existing
    /// file, while delete alone leaves its "x" in place.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true, "x")]
    [InlineData(true, true, false, true, "x")]
    [InlineData(true, true, true, true, "")]
    [InlineData(true, false, true, true, "x")]
    [InlineData(false, false, false, false, null)]
    [InlineData(false, true, false, false, "")]
    [InlineData(false, true, true, false, "")]
    public void ExistsOrCreate(bool exists, bool create, bool delete, bool result, string? contentAfter)
    {
        string file = context.PathIn("f.txt");
        if (exists)
        {
            File.WriteAllText(file, "x");
        }
        Assert.Equal(result, FileTools.ExistsOrCreate(file, create, delete));
        Assert.Equal(contentAfter, File.Exists(file) ? File.ReadAllText(file) : null);
    }

    [Fact]
    public void CreateFileReplacesTheContent()
    {
        string file = context.PathIn("c.bin");
        // The old content is longer than the new, so bytes left over from it would show.
        File.WriteAllBytes(file, [1, 2, 3, 4, 5]);
        FileTools.CreateFile(file, [9]);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(file));
    }

    /// <summary>
    /// Three levels deep, so that a copy which stops after the first subfolder is noticed.
    /// </summary>
    private string MakeTree()
    {
        string src = context.PathIn("src");
        Directory.CreateDirectory(Path.Combine(src, "sub", "deep"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");
        File.WriteAllText(Path.Combine(src, "sub", "b.txt"), "b");
        File.WriteAllText(Path.Combine(src, "sub", "deep", "c.txt"), "c");
        return src;
    }

    /// <summary>
    /// Paths are made relative, given forward slashes and sorted, so the comparison depends on
    /// neither the platform nor the listing order.
    /// </summary>
    private static string[] Files(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order().ToArray();

    [Fact]
    public void CopyFileToNewPathCopiesTheFolderInto()
    {
        string src = MakeTree();
        string dst = context.PathIn("dst");
        FileTools.CopyFileToNewPath(src, dst);
        // The source folder itself is placed under the target, so "a.txt" ends up at "src/a.txt".
        Assert.Equal(["src/a.txt", "src/sub/b.txt", "src/sub/deep/c.txt"], Files(dst));
        Assert.Contains(context.Infos, l => l.StartsWith("没找到新路径文件夹,已经为你创建了新的路径文件夹:"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "new");
        // A second copy into the existing folder must overwrite the changed file.
        FileTools.CopyFileToNewPath(src, dst);
        Assert.Equal("new", File.ReadAllText(Path.Combine(dst, "src", "a.txt")));
    }

    [Fact]
    public void CopyOnlyFileToNewPathSkipsFolders()
    {
        string src = MakeTree();
        string dst = context.PathIn("dst");
        FileTools.CopyOnlyFileToNewPath(src, dst);
        // Only files directly in the source are copied, without the folder's own name in front.
        Assert.Equal(["a.txt"], Files(dst));
    }

    [Fact]
    public void CopyFromAMissingFolderLogs()
    {
        FileTools.CopyFileToNewPath(context.PathIn("none"), context.PathIn("dst"));
        FileTools.CopyOnlyFileToNewPath(context.PathIn("none"), context.PathIn("dst"));
        Assert.Equal(["oldpath is null", "oldpath is null"], context.Errors);
        // The target must not be created when there is nothing to copy.
        Assert.False(Directory.Exists(context.PathIn("dst")));
    }

    [Fact]
    public void DelectFileDirEmptiesButKeepsTheFolder()
    {
        string src = MakeTree();
        FileTools.DelectFileDir(src);
        Assert.True(Directory.Exists(src));
        Assert.Empty(Directory.GetFileSystemEntries(src));
        // A missing folder is logged and otherwise ignored.
        FileTools.DelectFileDir(context.PathIn("none"));
        Assert.Equal(["传入了一个空文件夹路径:" + context.PathIn("none")], context.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ConfigJsonDataCopiesThePackagedFileThenCallsBack(bool packaged)
    {
        Assert.Equal(context.World.App.Folders.StreamingAssetsPath, FileTools.PackagePath);
        Assert.Equal(context.World.App.Folders.PersistentDataPath, FileTools.PersistentPath);
        Directory.CreateDirectory(Path.Combine(FileTools.PackagePath, "ConfigData"));
        if (packaged)
        {
            File.WriteAllText(Path.Combine(FileTools.PackagePath, "ConfigData", "Default.xml"), "<a/>");
        }
        // Joined with a slash on purpose: the log line checked below contains this exact text.
        string target = FileTools.PersistentPath + "/ConfigData/UserSettingData.xml";
        string? seen = null;
        // The callback reads the target at once, which proves the file is complete by the time it
        // is called. Without a packaged file the callback must not run, so the value stays null.
        IEnumerator task = FileTools.ConfigJsonData("Default.xml", "UserSettingData.xml", () => seen = File.ReadAllText(target));
        // The helper is an iterator and does its work only while it is stepped, so the loop plays
        // the part of the engine's coroutine runner.
        while (task.MoveNext())
        {
        }
        Assert.Equal(packaged ? "<a/>" : null, seen);
        Assert.Equal(packaged, File.Exists(target));
        Assert.Equal(packaged ? ["开始写入新内容..." + target] : [], context.Infos);
    }
}
