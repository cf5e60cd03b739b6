/*
 * Builds the developer scene on a World that is stepped by hand, clicks its buttons and presses
 * its key, and follows the results through the log sink and the bucket's listing.
 * OSSTools.Instance is shared static state that the scene and the tests both use, so Dispose shuts
 * it down after each test. The s3rver fixture is created once for the class, so the two tests work
 * on the same server.
 */
using QZ.ContentBuilder.Patch;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.Logging;
using QZ.Release.dev;

namespace QZ.Release.Tests;

/// The developer scene "oss" on a headless world, its buttons driving a real s3rver.
[Collection(ReleaseCollection.Name)]
[Trait("Category", "Server")]
public sealed class OssDevSceneTests : IClassFixture<S3rverFixture>, IDisposable
{
    private readonly S3rverFixture s3;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qz-ossdev-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink sink = new();
    private readonly World world;

    public OssDevSceneTests(S3rverFixture s3)
    {
        this.s3 = s3;
        Directory.CreateDirectory(folder);
        world = new World(new WorldOptions { Log = new Log(null, sink) });
    }

    public void Dispose()
    {
        // The instance is shut down before its Config is cleared, and both happen because it
        // outlives the test while the world and the fixture's settings do not.
        OSSTools.Instance.Disposs();
        OSSTools.Instance.Config = null;
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Steps the world until the condition holds, with a short sleep so that transfers outside the
    /// frame loop can progress. After 20 seconds it fails and shows the logged errors, which
    /// usually say more than the timeout.
    /// </summary>
    private void Pump(Func<bool> condition)
    {
        var end = Environment.TickCount64 + 20000;
        while (!condition())
        {
            Assert.True(Environment.TickCount64 < end, "timed out: " + string.Join("\n", sink.Messages(LogLevel.Error)));
            world.Step(World.DefaultFrameSeconds);
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void ButtonsAndTheDKeyReachTheBucket()
    {
        string serverInfo = Path.Combine(folder, "ServerInfo.xml");
        File.WriteAllText(serverInfo, "<ServerInfo />");
        string upload = Path.Combine(folder, "up.bin");
        File.WriteAllBytes(upload, new byte[400_000]);
        string patchXml = Path.Combine(folder, "Patch.xml");
        File.WriteAllText(patchXml, "<Patch />");
        var root = OssDevScene.Build(world, new OssDevSettings
        {
            Config = s3.Config(),
            LocalServerInfoPath = serverInfo,
            UploadPath = upload,
            DownloadPath = Path.Combine(folder, "down.bin"),
            PatchXmlPath = patchXml,
        });
        world.Step(World.DefaultFrameSeconds);
        var packer = root.GetComponentInChildren<PackeServerManager>()!;
        var tester = root.GetComponentInChildren<OSSTest>()!;
        Assert.NotNull(root.GetComponentInChildren<ServerPackageTools>());

        packer.btnUpdateServerInfo!.onClick.Invoke();
        Assert.True(sink.Contains("更新服务器ServerInfo按下了"));
        // No frame is stepped between the click and this check, so the server info upload must be
        // finished when the click handler returns.
        Assert.True(sink.Contains("文件" + PatchLayout.ServerInfoKey + "上传成功!!!"), string.Join("\n", sink.Messages(LogLevel.Error)));

        tester.btnUpload!.onClick.Invoke();
        world.Step(World.DefaultFrameSeconds);
        // The progress value and the success message are both awaited, since either one alone
        // could be seen before the other.
        Pump(() => tester.LastProgress == 1f && sink.Contains("文件" + OSSTest.TestKey + "上传成功!!!"));
        Assert.StartsWith("上传的进度", tester.proTx!.Value);

        tester.btnDownload!.onClick.Invoke();
        Pump(() => sink.Contains("下载完成"));
        // Only the size is compared: the uploaded file is 400,000 zero bytes.
        Assert.Equal(400_000, new FileInfo(Path.Combine(folder, "down.bin")).Length);

        // Fetches the same object by the web request route into a second file, with the callback
        // as the signal that it is done.
        string viaWeb = Path.Combine(folder, "web.bin");
        bool fetched = false;
        OSSTools.Instance.WebRequstDownLoadAssets(OSSTest.TestKey, viaWeb, () => fetched = true);
        Pump(() => fetched);
        Assert.Equal(400_000, new FileInfo(viaWeb).Length);
        Assert.True(sink.Contains("A:"));

        // The key is held for one frame and released for the next, so the press is seen once. The
        // listing is read straight afterwards, so the Patch.xml upload must complete within those
        // two frames.
        world.Input.SetKey(Key.D, true);
        world.Step(World.DefaultFrameSeconds);
        world.Input.SetKey(Key.D, false);
        world.Step(World.DefaultFrameSeconds);
        var keys = OSSTools.Instance.GetAllFileName();
        Assert.Contains("Patch.xml", keys);
        Assert.Contains(PatchLayout.ServerInfoKey, keys);
        Assert.DoesNotContain(sink.Entries, e => e.Message.Contains("S3RVER", StringComparison.Ordinal));

        // Uses both the list and the single delete. The final check needs the bucket to hold
        // nothing but these three objects, so another test in this class that leaves one behind
        // would break it.
        OSSTools.Instance.DelectObjs(["Patch.xml", OSSTest.TestKey]);
        OSSTools.Instance.DelectObj(PatchLayout.ServerInfoKey);
        Assert.Empty(OSSTools.Instance.GetAllFileName());
    }

    /// <summary>
    /// Works without the scene: Init needs only a component as its host. A missing local file must
    /// give an error in the log and no exception, and its key must not appear in the bucket.
    /// </summary>
    [Fact]
    public void MissingUploadFileIsLoggedAndNothingSent()
    {
        OSSTools.Instance.Config = s3.Config();
        var host = world.Create("host").AddComponent<PackeServerManager>();
        OSSTools.Instance.Init(host);

        OSSTools.Instance.PutObjFromLocal("x.bin", Path.Combine(folder, "none.bin"));

        Assert.True(sink.Contains("上传的文件不存在:", LogLevel.Error));
        Assert.DoesNotContain("x.bin", OSSTools.Instance.GetAllFileName());
    }
}
