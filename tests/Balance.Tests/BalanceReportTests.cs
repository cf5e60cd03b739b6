/*
 * Exercises the balance report from stored files to finished text. A test fills a temporary folder
 * through ReportFiles with run summaries, trace cuts and stalled jobs, then BalanceReport.Write
 * reads them back and produces the Markdown and the plots. The expected table rows are worked out
 * by hand from the fixture, so a change to one fixture line usually moves several assertions.
 */
namespace QZ.Balance.Tests;

public sealed class BalanceReportTests : IDisposable
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case has its own folder and Dispose
    /// removes it with the plots inside.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("qz-balance-test-");

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>
    /// Gives hero 7001 a win and a loss on difficulty 1, a loss and a stalled job on difficulty 2,
    /// and a single loss on difficulty 3. The tests below count on exactly these four summaries and
    /// one stalled entry.
    /// </summary>
    private ReportFiles Fixture()
    {
        var files = new ReportFiles(folder.FullName);
        foreach (string line in new[]
        {
            Lines.Run(7001, 1, 7001, 1, "win", 900, 4, 30, 400), Lines.Run(7001, 1, 7001, 2, "loss", 300, 2, 9, 250),
            Lines.Run(7001, 2, 7001, 1, "loss", 200, 1, 6, 240), Lines.Run(7001, 3, 7001, 1, "loss", 90, 1, 3, 210),
        })
        {
            files.AppendRun(line);
        }
        foreach (var (cut, phase, level, taken) in new[] { (60, 1, 4, 60), (240, 2, 12, 150), (600, 3, 22, 300) })
        {
            // A cut is stored as the summary of a run ended at that second, so the cut time also
            // serves as the run's seconds.
            string line = Lines.Run(7001, 1, 7001, 1, "loss", cut, phase, level, taken);
            files.AppendCut(new TracePoint(cut, Lines.Parse(line)), line);
        }
        files.AppendStalled(new AutoplayJob(7001, 2, 7001, 2, 1800));
        return files;
    }

    [Fact]
    public void WritesTheTableAndEveryPlotAsPng()
    {
        var files = Fixture();
        string text = BalanceReport.Write(files, new Dictionary<int, StageInfo> { [7001] = new(7001, 3, 3) }, meta: null);

        foreach (string plot in new[] { "win-rate.png", "time-to-win.png", "level-d1-hero7001.png", "damage-d1-hero7001.png" })
        {
            byte[] bytes = File.ReadAllBytes(files.Plot(plot));
            Assert.True(bytes.Length > 1000, plot + " is nearly empty");
            Assert.Equal(PngSignature, bytes[..8]);
            Assert.Contains("(plots/" + plot + ")", text, StringComparison.Ordinal);
        }
        // A plot must end up under its final name alone, with no partial file left beside it.
        Assert.False(File.Exists(files.Plot("win-rate.png") + ".part"));
        // Difficulty 2: one loss and one stalled run.
        Assert.Contains("| 7001 | 2 | 7001 | 2 | 0 % | 0 | 1 |", text, StringComparison.Ordinal);
        // One win in two runs gives 50 %, and the only win lasted 900 seconds. The 2.0 is the
        // phase of the loss alone: averaging in the win's phase 4 would give 3.0.
        Assert.Contains("| 7001 | 1 | 7001 | 2 | 50 % | 0 | 0 | 900 | 900 | 2.0 of 3 |", text, StringComparison.Ordinal);
        Assert.Equal(text, File.ReadAllText(files.Markdown));
    }

    [Fact]
    public void ANewReportKeepsTheNotes()
    {
        var files = Fixture();
        var stages = new Dictionary<int, StageInfo> { [7001] = new(7001, 3, 3) };
        string first = BalanceReport.Write(files, stages, meta: null);
        // Puts the note directly after the start marker. If the marker were not followed by a
        // newline, Replace would change nothing and the last assertion would fail.
        File.WriteAllText(files.Markdown, first.Replace(BalanceReport.NotesStart + "\n", BalanceReport.NotesStart + "\nStage 7001 is too slow.\n", StringComparison.Ordinal));

        string second = BalanceReport.Write(files, stages, meta: null);
        Assert.Contains(BalanceReport.NotesStart + "\nStage 7001 is too slow.\n" + BalanceReport.NotesEnd, second, StringComparison.Ordinal);
    }

    [Fact]
    public void AStoppedRunsHalfLineIsLeftOut()
    {
        var files = Fixture();
        // The first 40 characters, with no closing brace, stand for a write that was interrupted.
        // Only the four whole fixture lines may be read back.
        File.AppendAllText(files.Runs, Lines.Run(7001, 3, 7001, 2, "win", 950, 4, 30, 500)[..40]);
        Assert.Equal(4, files.ReadRuns().Count);
    }

    [Fact]
    public void CountsTheWholeSeedsOfEachHero()
    {
        var stages = new Dictionary<int, StageInfo> { [7001] = new(7001, 3, 2) };
        var runs = new[]
        {
            Lines.Run(7001, 1, 7001, 1, "win", 900, 4, 30, 400), Lines.Run(7001, 1, 7001, 2, "win", 900, 4, 30, 400),
            Lines.Run(7001, 2, 7001, 2, "loss", 90, 1, 3, 210), Lines.Run(7001, 1, 7002, 1, "loss", 90, 1, 3, 210),
        }.Select(Lines.Parse).ToList();
        // A seed is whole once every pair has a result, and a stalled job counts as one. Hero 7001
        // has seed 1 through a run and a stall and seed 2 through two runs; hero 7002 lacks
        // difficulty 2, so its run is left over.
        string text = BalanceReport.SeedsPlayed(runs, [new AutoplayJob(7001, 2, 7001, 1, 1800)], stages);
        Assert.Equal("Seeds played: hero 7001: 2 seeds over all 2 stage-difficulty pairs; hero 7002: 0 seeds over all 2 stage-difficulty pairs and 1 more runs.", text);
    }

    [Fact]
    public void AStalledRunPlayedAgainCountsByItsSummary()
    {
        var files = Fixture();
        var again = new AutoplayJob(7001, 2, 7001, 2, 1800);
        // The fixture already holds this stalled job, so it is now stored twice and also has a
        // summary. The row must still show two runs, one of them won, and no stall.
        files.AppendStalled(again);
        files.AppendRun(Lines.Run(7001, 2, 7001, 2, "win", 1000, 4, 30, 500));
        string text = BalanceReport.Write(files, new Dictionary<int, StageInfo> { [7001] = new(7001, 3, 3) }, meta: null);
        Assert.Contains("| 7001 | 2 | 7001 | 2 | 50 % | 0 | 0 |", text, StringComparison.Ordinal);

        // One removal has to clear both entries of the job.
        files.RemoveStalled(again);
        Assert.Empty(files.ReadStalled());
    }

    [Fact]
    public void ARowOfStalledRunsOnlyShowsNoMeans()
    {
        var files = new ReportFiles(folder.FullName);
        files.AppendRun(Lines.Run(7001, 1, 7001, 1, "win", 900, 4, 30, 400));
        files.AppendStalled(new AutoplayJob(7001, 2, 7001, 1, 1800));
        string text = BalanceReport.Write(files, new Dictionary<int, StageInfo> { [7001] = new(7001, 3, 3) }, meta: null);
        // The stalled job counts as a run that was not won, but it has no summary to take means
        // from, hence the dashes.
        Assert.Contains("| 7001 | 2 | 7001 | 1 | 0 % | 0 | 1 | - | - | - | - | - | - |", text, StringComparison.Ordinal);
    }
}
