namespace QZ.Tests.Shared;

/// Follows a log file another process writes, for tests that wait for a line instead of a
/// fixed time. Each wait looks only at what came after the line the previous wait found.
public sealed class LogFile(string path)
{
    private static readonly TimeSpan poll = TimeSpan.FromMilliseconds(50);
    private long consumed;

    public string Path => path;

    /// The first new line that contains <paramref name="text"/>.
    /// <exception cref="TimeoutException">No such line within <paramref name="deadline"/>; the message holds the log.</exception>
    public async Task<string> WaitFor(string text, TimeSpan deadline) => await WaitFor(text, deadline, () => null);

    /// As <see cref="WaitFor(string, TimeSpan)"/>, giving up at once when `gaveUp` names a
    /// reason (the writer ended, say).
    public async Task<string> WaitFor(string text, TimeSpan deadline, Func<string?> gaveUp)
    {
        var end = DateTime.UtcNow + deadline;
        while (true)
        {
            string all = Read();
            int at = all.IndexOf(text, (int)Math.Min(consumed, all.Length), StringComparison.Ordinal);
            if (at >= 0)
            {
                int start = all.LastIndexOf('\n', Math.Max(at - 1, 0)) + 1;
                int stop = all.IndexOf('\n', at);
                if (stop < 0)
                {
                    stop = all.Length;
                }

                consumed = stop;
                return all[start..stop];
            }
            if (gaveUp() is { } reason)
            {
                throw new InvalidOperationException($"no line with '{text}' in {path}, {reason}:\n{all}");
            }

            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException($"no line with '{text}' in {path} within {deadline}:\n{all}");
            }

            await Task.Delay(poll);
        }
    }

    /// Everything written so far; empty while the file does not exist.
    public string Read()
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return "";
        }
    }
}
