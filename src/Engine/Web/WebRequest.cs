using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace QZ.Engine.Web;

/// One GET of an http, https or file URL. The transfer runs on the thread pool; its result is
/// published as a whole when it ends, and the main thread picks it up by polling
/// <see cref="IsDone"/> (a resumable task yields <c>Wait.Until(() => request.IsDone)</c>).
/// A body saved to a file goes to a temporary file beside it first and is moved into place only
/// when it arrived whole (and, when a digest is expected, matched it), so an interrupted or
/// wrong transfer never replaces a good file.
public sealed partial class WebRequest : IDisposable
{
    private const int BufferSize = 81920;
    private const string TemporarySuffix = ".part";

    /// Saved bodies announced at up to this many bytes are taken into memory whole before they
    /// are written and hashed, so that a chained next transfer can run meanwhile.
    public const int BufferedBodyBytes = 4 << 20;

    // Benchmarks set 0 to measure the streamed path alone.
    internal static int BufferedBodyLimit { get; set; } = BufferedBodyBytes;

    private static readonly HttpClient sharedClient = CreateClient();

    private readonly CancellationTokenSource cancel = new();
    private long downloadedBytes;
    private long expectedBytes = -1;
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Set once the body has come off the connection (or the request ended without one).
    private readonly TaskCompletionSource received = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool done;
    // The temporary file of a save while it is not yet moved into place: a failed request
    // deletes it before it reports done, so no caller ever sees it left behind.
    private string? temporaryFile;
    private int started;
    private byte[]? data;
    private string? error;
    private long responseCode;
    private WebRequestResult result;
    private string? md5;
    private IncrementalHash? hash;

    public WebRequest(string url)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
    }

    /// A request for the URL; call <see cref="Send"/> to start it.
    public static WebRequest Get(string url) => new(url);

    public string Url { get; }

    /// Seconds the whole transfer may take; 0 or less means no limit.
    public int Timeout { get; set; }

    /// When set, the body is written to this file (replacing it) instead of kept in memory.
    public string? SaveToFile { get; set; }

    /// When set, the MD5 digest of the body is computed as it arrives (see <see cref="Md5"/>).
    public bool ComputeMd5 { get; set; }

    /// Largest body accepted, in bytes; 0 or less means no limit. A longer announced length
    /// is refused before the body is read, a longer body is cut off once it passes the limit;
    /// both end the request as <see cref="WebRequestResult.DataProcessingError"/>.
    public long MaxBytes { get; set; }

    /// With <see cref="SaveToFile"/>: the MD5 (32 hexadecimal digits) the body must have. It is
    /// checked on the temporary file, and only a matching body is moved over the target.
    public string? ExpectedMd5 { get; set; }

    /// The body's MD5 as 32 lowercase hexadecimal digits, after a successful transfer with
    /// <see cref="ComputeMd5"/>; otherwise null.
    public string? Md5 => done ? md5 : null;

    /// True once the transfer ended, whatever its outcome; then the result fields are final.
    public bool IsDone => done;

    public WebRequestResult Result => done ? result : WebRequestResult.InProgress;

    /// The transfer failed: no connection, time-out, refused URL, bad status or a failed write.
    public bool IsError => done && result != WebRequestResult.Success;

    /// Text of the failure, or null.
    public string? Error => done ? error : null;

    /// HTTP status of the response; 0 before one arrived and for files.
    public long ResponseCode => done ? responseCode : 0;

    /// Bytes of the body received so far.
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref downloadedBytes);

    /// Fraction of the body received, 0 to 1; 0 while the length is unknown, 1 once done.
    public float DownloadProgress
    {
        get
        {
            if (done)
            {
                return 1f;
            }

            long expected = Interlocked.Read(ref expectedBytes);
            if (expected <= 0)
            {
                return 0f;
            }

            return Math.Clamp((float)Interlocked.Read(ref downloadedBytes) / expected, 0f, 1f);
        }
    }

    /// The body, when it was kept in memory and the transfer succeeded; otherwise null.
    public byte[]? Data => done ? data : null;

    /// The body as UTF-8 text, or null.
    public string? Text => Data is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    /// Starts the transfer; a second call does nothing. Returns this request.
    public WebRequest Send()
    {
        // A chained start (SendAfter) may come from a pool thread.
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return this;
        }
        // Runs on the thread pool; only the fields published by Finish are read by the main thread.
        _ = Task.Run(RunAsync);
        return this;
    }

    /// Starts this request on the thread pool as soon as `previous`'s transfer has ended,
    /// whatever its outcome, so transfers run strictly one after another without waiting for
    /// the main thread to notice each end. A body that `previous` took into memory whole may
    /// still be written, hashed and moved into place while this one transfers. Null or an
    /// ended `previous` starts it at once. Returns this request. Its time-out counts from its
    /// own start.
    public WebRequest SendAfter(WebRequest? previous)
    {
        if (previous == null || previous.done)
        {
            return Send();
        }

        previous.received.Task.ContinueWith(_ => Send(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return this;
    }

    /// Cancels a running transfer; it ends as an error.
    public void Abort()
    {
        // A finished transfer has released its cancellation source.
        if (done)
        {
            return;
        }

        try
        {
            cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        Abort();
        data = null;
    }

    private async Task RunAsync()
    {
        if (Timeout > 0)
        {
            cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
        }

        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
            {
                Finish(WebRequestResult.ConnectionError, "Cannot resolve destination host", null, 0);
                return;
            }
            if (uri.IsFile)
            {
                await ReadFileAsync(uri.LocalPath).ConfigureAwait(false);
            }
            else if (uri.Scheme is "http" or "https")
            {
                await FetchAsync(uri).ConfigureAwait(false);
            }
            else
            {
                Finish(WebRequestResult.ConnectionError, "Unsupported protocol: " + uri.Scheme, null, 0);
            }
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, cancel.IsCancellationRequested && Timeout > 0 ? "Request timeout" : "Request aborted", null, responseCode);
        }
        catch (Exception e)
        {
            // Any failure must end the request: the main thread polls IsDone and would wait forever.
            Finish(WebRequestResult.ConnectionError, e.Message, null, responseCode);
        }
    }

    private async Task FetchAsync(Uri uri)
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await sharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
        responseCode = (long)response.StatusCode;
        if (!response.IsSuccessStatusCode)
        {
            Finish(WebRequestResult.ProtocolError, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}", null, responseCode);
            return;
        }
        if (response.Content.Headers.ContentLength is long length)
        {
            if (TooLarge(length))
            {
                Finish(WebRequestResult.DataProcessingError, $"Announced body of {length} bytes exceeds the limit of {MaxBytes}", null, responseCode);
                return;
            }
            Interlocked.Exchange(ref expectedBytes, length);
        }
        await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        await ReceiveAsync(body).ConfigureAwait(false);
    }

    private async Task ReadFileAsync(string path)
    {
        if (!File.Exists(path))
        {
            Finish(WebRequestResult.ConnectionError, "Cannot connect to destination host: no file " + path, null, 0);
            return;
        }
        await using var body = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, useAsync: true);
        if (TooLarge(body.Length))
        {
            Finish(WebRequestResult.DataProcessingError, $"File of {body.Length} bytes exceeds the limit of {MaxBytes}", null, 0);
            return;
        }
        Interlocked.Exchange(ref expectedBytes, body.Length);
        await ReceiveAsync(body).ConfigureAwait(false);
    }

    private async Task ReceiveAsync(Stream body)
    {
        if (SaveToFile is { } target)
        {
            await ReceiveToFileAsync(body, target).ConfigureAwait(false);
            return;
        }
        long expected = Interlocked.Read(ref expectedBytes);
        // An announced length is only a hint: memory grows with what really arrives.
        using var memory = new MemoryStream((int)Math.Clamp(expected, 0, 1 << 20));
        if (!await CopyAsync(body, memory).ConfigureAwait(false) || !CheckLength())
        {
            return;
        }

        Finish(WebRequestResult.Success, null, memory.ToArray(), responseCode);
    }

    private async Task ReceiveToFileAsync(Stream body, string target)
    {
        string? temp = null;
        try
        {
            byte[]? whole = null;
            long expected = Interlocked.Read(ref expectedBytes);
            if (expected >= 0 && expected <= BufferedBodyLimit)
            {
                whole = ArrayPool<byte>.Shared.Rent((int)expected + 1);
                try
                {
                    if (!await ReceiveWholeAsync(body, whole, (int)expected).ConfigureAwait(false))
                    {
                        return;
                    }

                    received.TrySetResult();
                    await SaveWholeAsync(whole, (int)expected, target, t => temp = t).ConfigureAwait(false);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(whole);
                }
                return;
            }

            FileStream? opened = null;
            Save(() => temporaryFile = temp = OpenTemporary(target, out opened));
            bool complete;
            // No flush to disk per file: a full disk already fails the write itself, and a file
            // lost to a power cut fails its digest at the next check and is fetched again.
            await using (FileStream file = opened!)
            {
                complete = await CopyAsync(body, new SaveStream(file)).ConfigureAwait(false);
            }

            received.TrySetResult();
            if (!complete || !CheckLength() || !CheckDigest())
            {
                return;
            }

            Save(() => File.Move(temp!, target, overwrite: true));
            temporaryFile = null;
            Finish(WebRequestResult.Success, null, null, responseCode);
        }
        catch (SaveException e)
        {
            Finish(WebRequestResult.ConnectionError, $"Cannot save {target}: {e.Message}", null, responseCode);
        }
        finally
        {
            DeleteQuietly(temp);
        }
    }

    /// Reads a body of the announced length into `buffer`, which has a byte of room past it to
    /// tell a longer body; false (and the request finished as an error) when the length differs.
    private async Task<bool> ReceiveWholeAsync(Stream from, byte[] buffer, int expected)
    {
        int total = 0;
        while (total <= expected)
        {
            int read = await from.ReadAsync(buffer.AsMemory(total, expected + 1 - total), cancel.Token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            total += read;
            Interlocked.Add(ref downloadedBytes, read);
        }
        return CheckLength();
    }

    // A new temporary file beside the target; the caller moves it over the target when complete.
    private static string OpenTemporary(string target, out FileStream file)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(target)) ?? ".";
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, "." + Path.GetFileName(target) + "." + Guid.NewGuid().ToString("N") + TemporarySuffix);
        // Already on a pool thread and writing whole blocks: a plain unbuffered stream is cheapest.
        file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, useAsync: false);
        return temp;
    }

    // Runs on a pool thread after the body has come off the connection, beside the next transfer.
    private async Task SaveWholeAsync(byte[] body, int length, string target, Action<string> temporary)
    {
        hash = ComputeMd5 || ExpectedMd5 != null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        hash?.AppendData(body, 0, length);
        if (!CheckDigest())
        {
            return;
        }

        string temp = "";
        FileStream? opened = null;
        Save(() =>
        {
            temp = OpenTemporary(target, out opened);
            temporaryFile = temp;
            temporary(temp);
        });
        await using (FileStream file = opened!)
        {
            await new SaveStream(file).WriteAsync(body.AsMemory(0, length), cancel.Token).ConfigureAwait(false);
        }

        Save(() => File.Move(temp, target, overwrite: true));
        temporaryFile = null;
        Finish(WebRequestResult.Success, null, null, responseCode);
    }

    /// Deletes the temporary files that transfers into `folder` left behind when the process
    /// ended during a download; returns how many went. Call it before any transfer into the
    /// folder starts.
    public static int DeleteTemporaryFiles(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        int deleted = 0;
        foreach (string path in Directory.EnumerateFiles(folder, ".*" + TemporarySuffix))
        {
            if (TemporaryName().IsMatch(Path.GetFileName(path)) && DeleteQuietly(path))
            {
                deleted++;
            }
        }
        return deleted;
    }

    private static bool DeleteQuietly(string? path)
    {
        try
        {
            if (path == null || !File.Exists(path))
            {
                return false;
            }

            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    [GeneratedRegex("^\\..+\\.[0-9a-f]{32}\\.part$")]
    private static partial Regex TemporaryName();

    private bool TooLarge(long length) => MaxBytes > 0 && length > MaxBytes;

    // The digest is taken of the bytes as they were written, before anything is moved.
    private bool CheckDigest()
    {
        if (ExpectedMd5 == null)
        {
            return true;
        }

        string actual = Convert.ToHexStringLower(hash!.GetCurrentHash());
        if (string.Equals(actual, ExpectedMd5, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        Finish(WebRequestResult.DataProcessingError, $"MD5 {actual} of the body is not the expected {ExpectedMd5}", null, responseCode);
        return false;
    }

    // A body shorter than its announced length is a cut transfer, not a file.
    private bool CheckLength()
    {
        long expected = Interlocked.Read(ref expectedBytes);
        if (expected >= 0 && Interlocked.Read(ref downloadedBytes) != expected)
        {
            Finish(WebRequestResult.ConnectionError, $"Received {downloadedBytes} of {expected} bytes", null, responseCode);
            return false;
        }
        return true;
    }

    /// False (and the request finished as an error) when the body passed <see cref="MaxBytes"/>.
    private async Task<bool> CopyAsync(Stream from, Stream to)
    {
        hash = ComputeMd5 || ExpectedMd5 != null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        var buffer = new byte[BufferSize];
        while (true)
        {
            int read = await from.ReadAsync(buffer, cancel.Token).ConfigureAwait(false);
            if (read == 0)
            {
                return true;
            }

            long total = Interlocked.Add(ref downloadedBytes, read);
            if (TooLarge(total))
            {
                Finish(WebRequestResult.DataProcessingError, $"Body passed the limit of {MaxBytes} bytes", null, responseCode);
                return false;
            }
            await to.WriteAsync(buffer.AsMemory(0, read), cancel.Token).ConfigureAwait(false);
            hash?.AppendData(buffer, 0, read);
        }
    }

    private void Finish(WebRequestResult outcome, string? text, byte[]? body, long code)
    {
        if (done)
        {
            return;
        }

        result = outcome;
        if (outcome == WebRequestResult.Success && hash != null)
        {
            md5 = Convert.ToHexStringLower(hash.GetHashAndReset());
        }

        hash?.Dispose();
        hash = null;
        // Still open on some paths; the save's own clean-up deletes it again after closing.
        DeleteQuietly(Interlocked.Exchange(ref temporaryFile, null));
        error = text;
        data = body;
        responseCode = code;
        // The volatile write publishes the fields above to the main thread.
        done = true;
        cancel.Dispose();
        received.TrySetResult();
        ended.TrySetResult();
    }

    /// Runs a file operation of the save, marking its failure as one of the file, not the transfer.
    private static void Save(Action operation)
    {
        try
        {
            operation();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SaveException(e);
        }
    }

    private sealed class SaveException(Exception inner) : IOException(inner.Message, inner);

    /// Marks write failures of the temporary file (a full or read-only disk) as save failures.
    private sealed class SaveStream(FileStream file) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => file.Length;

        public override long Position { get => file.Position; set => throw new NotSupportedException(); }

        public override void Flush() => Save(file.Flush);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Save(() => file.Write(buffer, offset, count));

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            try
            {
                await file.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SaveException(e);
            }
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
        };
        // Per-request time-outs come from the request's own cancellation.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
