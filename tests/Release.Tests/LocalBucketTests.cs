/*
 * Publishes bundle sets to a bucket folder with the patch command, serves the folder through
 * PatchHost and updates a PlayerRig from it. The publishing order matters, because the later set
 * must be the one the player receives. A second test gives the command bad arguments and checks
 * its exit codes and that no server info is left behind.
 */
using QZ.App.PatchHost;
using QZ.ContentBuilder;
using QZ.ContentBuilder.Patch;

namespace QZ.Release.Tests;

/// The content tool writes the local bucket, the patch host serves it, and a player's client
/// updates from it: the first start downloads the newest patch set, the second nothing.
[Collection(ReleaseCollection.Name)]
public sealed class LocalBucketTests : IDisposable
{
    private readonly string bucket = Path.Combine(Path.GetTempPath(), "qz-local-bucket-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The refusal test may end without the bucket having been created, so its existence is checked
    /// first.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(bucket))
        {
            Directory.Delete(bucket, true);
        }
    }

    [Fact]
    public async Task FirstStartDownloadsTheNewestSetAndTheSecondNothing()
    {
        // Different seeds give the same file names with different bytes, so a player handed the
        // older set would fail the byte comparison below.
        using var older = new BundleSet(1);
        using var newer = new BundleSet(2);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, ContentTool.Run([new PatchCommand()], ["patch", "--bundles", older.Folder, "--bucket", bucket, "--des", "旧补丁"], stdout, stderr));
        Assert.Equal(0, ContentTool.Run([new PatchCommand()], ["patch", "--bundles", newer.Folder, "--bucket", bucket, "--des", "新补丁"], stdout, stderr));
        Assert.Equal("", stderr.ToString());

        await using var host = new PatchHost(bucket).Start();
        using var player = new PlayerRig(host.BaseUrl);

        // Three is the number of bundles a BundleSet makes when no names are given.
        Assert.Equal(3, player.Update());
        // Neither run passed --version, so the second publication to this bucket was numbered 2 by
        // the command itself.
        Assert.Equal("2", player.Patch.CurrentPatches!.Version);
        Assert.Equal("新补丁", player.Patch.CurrentPatches.Des);
        foreach (string name in newer.Names)
        {
            Assert.Equal(newer.Bytes(name), File.ReadAllBytes(Path.Combine(player.Download, name)));
        }

        Assert.Contains(player.Patch.CurrentPatches.Files, f => PatchLayout.IsHotFixBundle(f.Name));
        int served = host.FilesServed;

        Assert.Equal(0, player.Update());
        // Exactly one more file is served although nothing is downloaded: checking for an update
        // costs one request and fetches no bundle.
        Assert.Equal(served + 1, host.FilesServed);
    }

    /// <summary>
    /// A file name leading out of the folder, a dotted version and a file: address exit with 1,
    /// while leaving out --bundles exits with 2. The closing check covers all four runs, since they
    /// share one bucket.
    /// </summary>
    [Fact]
    public void PatchCommandRefusesWhatItCannotWrite()
    {
        using var bundles = new BundleSet(3);
        var stderr = new StringWriter();

        Assert.Equal(1, ContentTool.Run([new PatchCommand()], ["patch", "--bundles", bundles.Folder, "--bucket", bucket, "--files", "../escape"], TextWriter.Null, stderr));
        Assert.Equal(1, ContentTool.Run([new PatchCommand()], ["patch", "--bundles", bundles.Folder, "--bucket", bucket, "--version", "1.0"], TextWriter.Null, stderr));
        Assert.Equal(1, ContentTool.Run([new PatchCommand()], ["patch", "--bundles", bundles.Folder, "--bucket", bucket, "--base-url", "file:///tmp"], TextWriter.Null, stderr));
        Assert.Equal(2, ContentTool.Run([new PatchCommand()], ["patch", "--bucket", bucket], TextWriter.Null, stderr));
        Assert.False(File.Exists(Path.Combine(bucket, PatchLayout.ServerInfoKey)));
    }
}
