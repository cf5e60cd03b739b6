/*
 * Checks that log lines reach their sinks with secrets masked, and that the memory and file sinks
 * stay within their limits. A manual clock that the tests leave untouched makes the formatted time
 * predictable. File tests write to a temporary folder of their own, which Dispose removes.
 */
using QZ.Engine.Logging;
using QZ.Engine.Time;

namespace QZ.Engine.Tests.Logging;

public sealed class LogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qz-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that use only the memory sink may leave no folder behind, and deleting a missing
        // one would throw.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void LinesReachEverySinkWithLevelAndSecretsMasked()
    {
        var memory = new MemoryLogSink();
        var log = new Log(new ManualClock(), memory);
        // The secret has to be registered before the line that contains it is logged.
        log.AddSecret("hunter2");

        log.Info("开始进入游戏...");
        log.Error("login failed for password hunter2");

        Assert.Equal(new[] { "开始进入游戏..." }, memory.Messages(LogLevel.Info));
        Assert.Equal(new[] { "login failed for password ***" }, memory.Messages(LogLevel.Error));
        Assert.Equal("2026-01-01 00:00:00.000 [ERROR] login failed for password ***", memory.Entries[1].Format());
    }

    [Fact]
    public void TheMemorySinkDropsItsOldestLinesBeyondItsCapacity()
    {
        var memory = new MemoryLogSink(capacity: 10);
        var log = new Log(new ManualClock(), memory);

        for (int i = 0; i < 25; i++)
        {
            log.Info($"n{i}");
        }

        // The limit is an upper bound, so a sink that drops several old lines at once passes too.
        Assert.True(memory.Entries.Count <= 10);
        Assert.Equal("n24", memory.Entries[^1].Message);
        Assert.False(memory.Contains("n0"));
    }

    [Fact]
    public void TheFileSinkRotatesAndKeepsABoundedNumberOfFiles()
    {
        using var sink = new RotatingFileLogSink(folder, "qz.log", maxBytes: 1024, keepFiles: 2);
        var log = new Log(new ManualClock(), sink);
        var line = new string('x', 300);

        for (int i = 0; i < 20; i++)
        {
            // Each message has 308 characters, so at most three lines fit in 1024 bytes. The 20
            // lines need at least seven files, of which the current one and two older ones may
            // remain.
            log.Info($"line-{i:D2} {line}");
        }

        // The file is closed before it is read. The using statement disposes the sink again at the
        // end, so a second call must do no harm.
        sink.Dispose();

        var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "qz.1.log", "qz.2.log", "qz.log" }, files);
        Assert.All(Directory.GetFiles(folder), f => Assert.True(new FileInfo(f).Length <= 1024));
        Assert.Contains("line-19 ", File.ReadAllText(Path.Combine(folder, "qz.log")));
        // The highest number marks the oldest file kept, and the first line must be gone even from
        // there.
        Assert.DoesNotContain("line-00 ", File.ReadAllText(Path.Combine(folder, "qz.2.log")));
    }

    /// <summary>
    /// A name with a folder part, whether it leads up or down, is refused when the sink is
    /// constructed.
    /// </summary>
    [Theory]
    [InlineData("../escape.log")]
    [InlineData("sub/qz.log")]
    public void TheFileSinkTakesOnlyAPlainFileName(string name) =>
        Assert.Throws<ArgumentException>(() => new RotatingFileLogSink(folder, name));
}
