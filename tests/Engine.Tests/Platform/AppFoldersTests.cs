/*
 * Checks how the application's folders are chosen from the command line, the data folder and, on
 * Linux, the XDG_DATA_HOME variable. One test goes through FromArgs and touches the disk; the
 * others call the argument parser or the user folder lookup directly.
 */
using QZ.Engine.Platform;

namespace QZ.Engine.Tests.Platform;

public class AppFoldersTests
{
    [Fact]
    public void TheDataDirSwitchReplacesThePersistentFolderAndTheRestHangsOffTheDataFolder()
    {
        // A fresh GUID keeps runs from sharing a folder. The folder does not exist yet, so the
        // Exists check below shows that FromArgs creates it.
        var dir = Path.Combine(Path.GetTempPath(), "qz-folders-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folders = AppFolders.FromArgs(["--headless", "--data-dir", dir], "/opt/qz");

            Assert.Equal(dir, folders.PersistentDataPath);
            Assert.True(Directory.Exists(dir));
            Assert.Equal("/opt/qz/StreamingAssets", folders.StreamingAssetsPath);
            Assert.Equal("/opt/qz/Resources", folders.ResourcesPath);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(new[] { "--data-dir=/tmp/x" }, "/tmp/x")]
    [InlineData(new[] { "--fast" }, null)]
    public void TheDataDirArgumentIsRead(string[] args, string? expected) =>
        Assert.Equal(expected, AppFolders.DataDirArgument(args));

    /// <summary>
    /// Missing, followed by another switch, and empty after the equals sign: each must throw, so
    /// that "--fast" is not taken for a folder name.
    /// </summary>
    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --fast")]
    [InlineData("--data-dir=")]
    public void ADataDirSwitchWithoutAFolderIsAnError(string args) =>
        Assert.Throws<ArgumentException>(() => AppFolders.DataDirArgument(args.Split(' ')));

    [Fact]
    public void ThePersistentFolderFollowsXdgDataHomeOnLinux()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The variable belongs to the whole process, so the old value is put back in the finally
        // block. If it was unset, the saved null removes it again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/qz", AppFolders.UserDataFolder());
            // A relative path is not accepted, and the lookup falls back to the default under the
            // home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith("/.local/share/qz", AppFolders.UserDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
