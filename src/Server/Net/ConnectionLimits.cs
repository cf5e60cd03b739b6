using System.Globalization;

namespace QZ.Server.Net;

/// How many connections the process can really hold: every socket is a file, and so are the
/// database, its journal, the runtime's own handles (the loaded assemblies stay open) and each
/// connection accepted only to be refused. The cap is what the open-file limit leaves after the
/// files open at start, less headroom, so the server never reaches the limit.
internal static class ConnectionLimits
{
    /// Files kept free beyond the connections: at least this many, or an eighth of the limit.
    public const int MinHeadroom = 64;

    /// The configured cap, lowered to the open-file limit less the files in use and headroom
    /// (at least 1).
    public static int Cap(int configured, long? fileLimit, int filesInUse)
    {
        if (fileLimit is not long limit)
        {
            return configured;
        }
        long headroom = Math.Max(MinHeadroom, limit / 8);
        return (int)Math.Clamp(Math.Min(configured, limit - filesInUse - headroom), 1, int.MaxValue);
    }

    /// Files this process has open now; 0 where that cannot be read.
    public static int FilesInUse()
    {
        const string fds = "/proc/self/fd";
        try
        {
            return Directory.Exists(fds) ? Directory.EnumerateFileSystemEntries(fds).Count() : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// The soft open-file limit of this process, or null where it cannot be read.
    public static long? FileLimit()
    {
        const string limits = "/proc/self/limits";
        try
        {
            if (!File.Exists(limits))
            {
                return null;
            }
            foreach (string line in File.ReadLines(limits))
            {
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    return ParseSoftLimit(line["Max open files".Length..]);
                }
            }
        }
        catch (IOException)
        {
            // Not readable: the configured cap stands.
        }
        return null;
    }

    /// The first column after the name: a number, or "unlimited".
    public static long? ParseSoftLimit(string columns)
    {
        string[] fields = columns.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out long soft)
            ? soft
            : null;
    }
}
