using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QZ.App.PatchHost;

/// The embedded patch host: a small HTTP/1.1 server on 127.0.0.1 that serves the files of the
/// local bucket folder to the hot update. Only GET and HEAD; only files under the root; keep-alive
/// connections. In version files (".xml") the placeholder base address the content tool writes,
/// <see cref="PlaceholderBase"/>, is replaced by this host's own address, so a bucket built once
/// works on whatever port the host gets.
public sealed class PatchHost : IAsyncDisposable
{
    /// Base address the content tool writes into download URLs of the local bucket. The
    /// ".invalid" name never resolves, so a file served by anything but this host fails safely.
    public const string PlaceholderBase = "http://qz-patch.invalid";

    private const int MaxHeaderBytes = 16 * 1024;

    private readonly string root;
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<Task> connections = [];
    private Task? acceptLoop;
    private int filesServed;

    /// A host for the folder on 127.0.0.1; port 0 picks a free port. Call <see cref="Start"/>.
    public PatchHost(string bucketFolder, int port = 0)
    {
        root = Path.GetFullPath(bucketFolder);
        listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// The port listened on, once started.
    public int Port { get; private set; }

    /// "http://127.0.0.1:PORT", once started.
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// Number of GET requests answered with a file, for tests and benchmarks.
    public int FilesServed => Volatile.Read(ref filesServed);

    public PatchHost Start()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptAsync);
        return this;
    }

    /// Stops listening and ends open connections.
    public async Task StopAsync()
    {
        if (stopping.IsCancellationRequested)
            return;
        stopping.Cancel();
        listener.Stop();
        if (acceptLoop != null)
            await acceptLoop.ConfigureAwait(false);
        Task[] open;
        lock (connections)
            open = connections.ToArray();
        await Task.WhenAll(open).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// The file under the root that a request path names, or null when it names none or would
    /// leave the root ("..", absolute parts, backslashes, NUL, encoded separators).
    public string? Resolve(string requestPath)
    {
        int query = requestPath.IndexOfAny(['?', '#']);
        if (query >= 0)
            requestPath = requestPath[..query];
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(requestPath);
        }
        catch (UriFormatException)
        {
            return null;
        }
        if (!decoded.StartsWith('/') || decoded.Contains('\\') || decoded.Contains('\0') || decoded.Contains(':'))
            return null;
        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s is "." or ".."))
            return null;
        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return null;
        return File.Exists(full) ? full : null;
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var task = Task.Run(() => ServeAsync(client));
            lock (connections)
            {
                connections.RemoveAll(t => t.IsCompleted);
                connections.Add(task);
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            try
            {
                var stream = client.GetStream();
                var reader = new HeaderReader(stream);
                while (!stopping.IsCancellationRequested)
                {
                    var head = await reader.ReadHeadAsync(stopping.Token).ConfigureAwait(false);
                    if (head == null)
                        return;
                    bool keepAlive = await AnswerAsync(stream, head).ConfigureAwait(false);
                    if (!keepAlive)
                        return;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The peer went away or the host stops: the connection simply ends.
            }
        }
    }

    private async Task<bool> AnswerAsync(NetworkStream stream, RequestHead head)
    {
        if (head.Bad)
        {
            await WriteStatusAsync(stream, 400, "Bad Request", false).ConfigureAwait(false);
            return false;
        }
        if (head.Method is not ("GET" or "HEAD"))
        {
            await WriteStatusAsync(stream, 405, "Method Not Allowed", head.KeepAlive, "Allow: GET, HEAD\r\n").ConfigureAwait(false);
            return head.KeepAlive;
        }
        string? file = Resolve(head.Target);
        if (file == null)
        {
            await WriteStatusAsync(stream, 404, "Not Found", head.KeepAlive).ConfigureAwait(false);
            return head.KeepAlive;
        }
        byte[] body;
        try
        {
            body = await ReadBodyAsync(file).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await WriteStatusAsync(stream, 404, "Not Found", head.KeepAlive).ConfigureAwait(false);
            return head.KeepAlive;
        }
        string type = file.EndsWith(".xml", StringComparison.OrdinalIgnoreCase) ? "application/xml" : "application/octet-stream";
        string header = $"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: {(head.KeepAlive ? "keep-alive" : "close")}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header)).ConfigureAwait(false);
        if (head.Method == "GET")
        {
            await stream.WriteAsync(body).ConfigureAwait(false);
            Interlocked.Increment(ref filesServed);
        }
        return head.KeepAlive;
    }

    private async Task<byte[]> ReadBodyAsync(string file)
    {
        byte[] bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        if (!file.EndsWith(".xml", StringComparison.OrdinalIgnoreCase))
            return bytes;
        string text = Encoding.UTF8.GetString(bytes);
        return text.Contains(PlaceholderBase, StringComparison.Ordinal)
            ? Encoding.UTF8.GetBytes(text.Replace(PlaceholderBase, BaseUrl, StringComparison.Ordinal))
            : bytes;
    }

    private static async Task WriteStatusAsync(NetworkStream stream, int code, string reason, bool keepAlive, string extra = "")
    {
        byte[] body = Encoding.ASCII.GetBytes(reason);
        string header = $"HTTP/1.1 {code} {reason}\r\n{extra}Content-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: {(keepAlive ? "keep-alive" : "close")}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(header)).ConfigureAwait(false);
        await stream.WriteAsync(body).ConfigureAwait(false);
    }

    private sealed record RequestHead(string Method, string Target, bool KeepAlive, bool Bad);

    // Reads request heads one at a time; request bodies are not expected (GET and HEAD only), and
    // a request announcing one is refused.
    private sealed class HeaderReader(NetworkStream stream)
    {
        private readonly byte[] buffer = new byte[MaxHeaderBytes];
        private int filled;

        public async Task<RequestHead?> ReadHeadAsync(CancellationToken token)
        {
            while (true)
            {
                int end = IndexOfHeadEnd();
                if (end >= 0)
                {
                    string text = Encoding.ASCII.GetString(buffer, 0, end);
                    int consumed = end + 4;
                    Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                    filled -= consumed;
                    return Parse(text);
                }
                if (filled == buffer.Length)
                    return new RequestHead("", "", false, true);
                int read = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
                if (read == 0)
                    return null;
                filled += read;
            }
        }

        private int IndexOfHeadEnd() => buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8);

        private static RequestHead Parse(string text)
        {
            var lines = text.Split("\r\n");
            var parts = lines[0].Split(' ');
            if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !parts[1].StartsWith('/'))
                return new RequestHead("", "", false, true);
            bool keepAlive = parts[2] == "HTTP/1.1";
            for (int i = 1; i < lines.Length; i++)
            {
                int colon = lines[i].IndexOf(':');
                if (colon <= 0)
                    continue;
                string name = lines[i][..colon].Trim();
                string value = lines[i][(colon + 1)..].Trim();
                if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
                    keepAlive = !value.Equals("close", StringComparison.OrdinalIgnoreCase);
                else if ((name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) && value != "0")
                    || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
                    return new RequestHead(parts[0], parts[1], false, true);
            }
            return new RequestHead(parts[0], parts[1], keepAlive, false);
        }
    }
}
