using QZ.Engine.Platform;

namespace QZ.App;

/// The `--perf-log` file: one CSV line of figures per frame, for plotting later. Written as
/// the frames run and flushed once a second's worth, so a run that is killed keeps most of it.
public sealed class PerfLog : IDisposable
{
    private const int FlushEvery = 60;

    private readonly StreamWriter writer;
    private int unflushed;

    private PerfLog(StreamWriter writer)
    {
        this.writer = writer;
        writer.WriteLine(FrameFigures.CsvHeader);
    }

    /// Creates (or replaces) the file; its folder must exist.
    /// <exception cref="IOException">The file cannot be written.</exception>
    public static PerfLog Create(string path) => new(new StreamWriter(path, append: false));

    public void Write(FrameFigures figures)
    {
        writer.WriteLine(figures.ToCsv());
        if (++unflushed >= FlushEvery)
        {
            writer.Flush();
            unflushed = 0;
        }
    }

    public void Dispose() => writer.Dispose();
}
