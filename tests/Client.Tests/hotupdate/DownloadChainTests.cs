/*
 * Drives the download task against the rig's server and compares the order of requests with the
 * order in which the manager reports finished files. One test stops stepping frames while twenty
 * files arrive, to show that fetching goes on without the main thread and that a later frame takes
 * up the backlog. The other breaks the third of five files and checks that the pass still finishes
 * before that file is retried. Check comes first in both, since it fetches the version file and
 * fills the list the download works through; that request is the one dropped by Skip(1).
 */
using QZ.Client.hotupdate;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.hotupdate;

/// Downloads start back to back on the pool but stay one at a time, and the main thread takes
/// their ends up in list order, as many per frame as have finished.
[Collection(SharedStateCollection.Name)]
public sealed class DownloadChainTests : IDisposable
{
    private readonly HotRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void FilesFinishedBetweenTwoFramesAreAllReportedInTheNextOneInOrder()
    {
        const int count = 20;
        var files = Enumerable.Range(0, count).Select(i => rig.Bundle($"chain-{i:D2}.ab", HotRig.Bytes("bundle " + i))).ToArray();
        rig.ServeVersionFile("1.4.2", "1", files);
        Assert.True(rig.Check());
        var reported = new List<(long Frame, int Finished, float Progress)>();
        // Frame number and finished count are taken inside the handler, so the asserts can tell
        // which frame took up which file and that the count rose by one per report.
        rig.Patch.DowningOne += (p, _) => reported.Add((rig.Client.World.Time.FrameCount, rig.Patch.mAlreadyDownAssetList.Count, p));
        bool over = false;
        rig.Patch.LoadOver += () => over = true;

        rig.Client.Start.StartTask(rig.Patch.StartDownLoadAB(null));
        rig.Client.Step();
        // No frame runs while the files arrive: they must still be fetched, one after another.
        var end = Environment.TickCount64 + 20000;
        while (rig.Server.TotalHits < count + 1 && Environment.TickCount64 < end)
        {
            Thread.Sleep(1);
        }

        rig.Pump(() => over);

        Assert.Equal(files.Select(f => "/bundles/" + f.Name), rig.Server.Requested.Skip(1));
        Assert.Equal(1, rig.Server.MostInFlight);
        Assert.Equal(files.Select(f => f.Name), rig.Patch.mAlreadyDownAssetList.Select(p => p.Name));
        Assert.Equal(Enumerable.Range(1, count), reported.Select(r => r.Finished));
        // Comparing the sequence with its sorted self proves that progress never falls from one
        // report to the next.
        Assert.Equal(reported.Select(r => r.Progress).Order(), reported.Select(r => r.Progress));
        Assert.Equal(1f, reported[^1].Progress, 4);
        // Files that ended between frames were all taken up by the same frame.
        Assert.True(reported.GroupBy(r => r.Frame).Max(g => g.Count()) >= count - 1);
    }

    /// <summary>
    /// "cut" has no case of its own in the switch below and lands in the default branch, as would a
    /// new name added here without a case.
    /// </summary>
    public static TheoryData<string> Faults => new() { "wrong body", "missing", "cut" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFailedFileInTheChainIsRetriedAloneAfterThePass(string fault)
    {
        var files = Enumerable.Range(0, 5).Select(i => rig.Bundle($"retry-{i}.ab", HotRig.Bytes("retry bundle " + i))).ToArray();
        rig.ServeVersionFile("1.4.2", "1", files);
        string bad = "/bundles/" + files[2].Name;
        // The body is spoiled after the version file was served, so the entry still promises the
        // digest and size of the good bytes.
        switch (fault)
        {
            case "wrong body":
                rig.Server.Serve(bad, HotRig.Bytes("not the promised bytes"));
                break;
            case "missing":
                rig.Server.Remove(bad);
                break;
            default:
                // The bytes are the promised ones but stop after 4, so the failure comes from the
                // transfer and not from different content.
                rig.Server.Serve(bad, HotRig.Bytes("retry bundle 2"), cutAfter: 4);
                break;
        }
        // A short delay keeps each answer open for a while, so that requests running side by side
        // would show up in MostInFlight.
        rig.Server.AnswerDelay = TimeSpan.FromMilliseconds(2);
        string? names = null;
        rig.Patch.DownLoadError += n => names = n;

        Assert.True(rig.Check());
        Assert.False(rig.DownloadAll());

        // Five requests in list order, then the bad file five more times: ten in all, six of them
        // for the bad one. A retry placed inside the pass would break this order.
        var expected = files.Select(f => "/bundles/" + f.Name).Concat(Enumerable.Repeat(bad, 5));
        Assert.Equal(expected, rig.Server.Requested.Skip(1));
        Assert.Equal(1, rig.Server.MostInFlight);
        Assert.Equal(files[2].Name + ";", names);
        Assert.True(rig.Log.Contains("重复下载的资源MD5校验失败,资源命名:" + files[2].Name + ";", LogLevel.Error));
        foreach (var good in files.Where(f => f != files[2]))
        {
            Assert.True(File.Exists(rig.Download + "/" + good.Name));
        }

        // There was no earlier copy, so a failed download must leave nothing under the name.
        Assert.False(File.Exists(rig.Download + "/" + files[2].Name));
    }
}
