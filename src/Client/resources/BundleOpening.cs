using QZ.Engine.Bundles;

namespace QZ.Client.resources;

/// One bundle file read, deciphered when bundles are enciphered, and verified (index and every
/// payload checksum) on a pool thread, so that a large bundle does not stall a frame. The main
/// thread opens the bundle from it later, and only while the file on disk is still the one read.
/// Any failure leaves no container: the main thread then opens the file the ordinary way, which
/// logs why, so a failure reads the same whichever way it was met.
internal sealed class BundleOpening
{
    private readonly long length;
    private readonly DateTime written;
    private volatile bool finished;

    private BundleOpening(string path, long length, DateTime written)
    {
        Path = path;
        this.length = length;
        this.written = written;
    }

    /// The file that was read.
    public string Path { get; }

    /// True once the pool thread is through, whatever its outcome.
    public bool IsDone => finished;

    /// The verified container once done; null while running or when anything failed.
    public BundleFile? File { get; private set; }

    /// When a load last asked for this file, in the manager's count of preparations.
    public long LastWanted { get; set; }

    /// Starts reading `path` when it is a file of at least `minBytes`; null otherwise (a small
    /// file opens faster than a hand-off to a pool thread and back would take).
    public static BundleOpening? Start(string path, long minBytes, string? password)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists || info.Length < minBytes)
            {
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }

        var opening = new BundleOpening(path, info.Length, info.LastWriteTimeUtc);
        // Runs on a pool thread; only File and the finished flag are published to the main thread.
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (job, key) = ((BundleOpening, string?))state!;
            try
            {
                job.File = BundleFile.Parse(job.Read(key));
            }
            catch (Exception)
            {
                job.File = null;
            }
            job.finished = true;
        }, (opening, password));
        return opening;
    }

    /// True when the file at `path` is the one this job read: same path, size and write time.
    public bool StillMatches(string path)
    {
        if (!string.Equals(path, Path, StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == length && info.LastWriteTimeUtc == written;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    // With a password the file must carry the cipher header; its plaintext is the bundle.
    private byte[] Read(string? password)
    {
        byte[] bytes = System.IO.File.ReadAllBytes(Path);
        if (password == null)
        {
            return bytes;
        }

        if (!AESTools.HasHead(bytes))
        {
            throw new BundleFormatException("no cipher header");
        }

        return AESTools.AESDecrypt(bytes[AESTools.AESHead.Length..], password);
    }
}
