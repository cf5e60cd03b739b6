/*
 * Builds the storage dev scene in a headless world and checks the texts under its root that start
 * with "storage settings": one line naming each unusable setting, or none. OSSTools.Instance
 * outlives a test, so Dispose clears it after each case.
 */
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.UI;
using QZ.Release;
using QZ.Release.dev;

namespace QZ.Release.Tests.dev;

/// The on-screen line about storage settings, on a headless world.
public sealed class OssDevSceneStatusTests : IDisposable
{
    public void Dispose()
    {
        OSSTools.Instance.Disposs();
        OSSTools.Instance.Config = null;
    }

    /// <summary>
    /// A filled-in value can count as missing too: the ftp end point is reported, the http one
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", "storage settings missing: Oss:AccessKeyId, Oss:AccessKeySecret, Oss:EndPoint, Oss:BucketName")]
    [InlineData("id", "secret", "ftp://127.0.0.1:9", "bucket", "storage settings missing: Oss:EndPoint")]
    [InlineData("id", "secret", "http://127.0.0.1:9", "bucket", null)]
    public void MissingSettingsAreShownAsOneLine(string id, string secret, string endPoint, string bucket, string? expected)
    {
        var world = new World(new WorldOptions { Log = new Log(null, new MemoryLogSink()) });
        var config = new OSSConfig { ossAccessKeyId = id, ossAccessKeySecret = secret, ossAccessEndPoint = endPoint, ossAccessBucketName = bucket };

        var root = OssDevScene.Build(world, new OssDevSettings { Config = config });
        // One frame is stepped before the texts are read, so the scene's first update has run.
        world.Step(World.DefaultFrameSeconds);

        var lines = root.GetComponentsInChildren<Text>().Select(t => t.Value).Where(v => v.StartsWith("storage settings", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected is null ? [] : [expected], lines);
    }
}
