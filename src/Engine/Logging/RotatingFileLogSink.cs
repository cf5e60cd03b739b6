using System.Text;

namespace QZ.Engine.Logging;

/// Appends log lines to a file; when it grows past <see cref="MaxBytes"/> the file is renamed to
/// "name.1.log" (older ones shift up to <see cref="KeepFiles"/>) and a fresh one is started.
public sealed class RotatingFileLogSink : ILogSink, IDisposable
{
    private readonly string folder;
    private readonly string baseName;
    private StreamWriter? writer;
    private long length;

    public RotatingFileLogSink(string folder, string fileName = "qz.log", long maxBytes = 1 << 20, int keepFiles = 3)
    {
        if (fileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || fileName != Path.GetFileName(fileName))
        {
            throw new ArgumentException("the log file name must be a plain file name", nameof(fileName));
        }

        this.folder = folder;
        baseName = Path.GetFileNameWithoutExtension(fileName);
        MaxBytes = Math.Max(1024, maxBytes);
        KeepFiles = Math.Max(1, keepFiles);
        FilePath = Path.Combine(folder, fileName);
    }

    /// Path of the file being written.
    public string FilePath { get; }

    public long MaxBytes { get; }

    public int KeepFiles { get; }

    public void Write(in LogEntry entry)
    {
        try
        {
            var text = entry.Format() + "\n";
            int bytes = Encoding.UTF8.GetByteCount(text);
            if (writer is not null && length + bytes > MaxBytes)
            {
                Rotate();
            }

            writer ??= Open();
            writer.Write(text);
            writer.Flush();
            length += bytes;
        }
        catch (IOException)
        {
            // A full or read-only disk must not take the game down with it; the other sinks still see the line.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(folder);
        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        length = stream.Length;
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    private void Rotate()
    {
        writer?.Dispose();
        writer = null;
        string Numbered(int n) => Path.Combine(folder, $"{baseName}.{n}.log");
        File.Delete(Numbered(KeepFiles));
        for (int n = KeepFiles - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n)))
            {
                File.Move(Numbered(n), Numbered(n + 1), true);
            }
        }
        File.Move(FilePath, Numbered(1), true);
    }

    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}
