using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace QZ.App.PatchHost;

/// The embedded patch host: Kestrel on 127.0.0.1 serving the files of the local bucket folder
/// to the hot update. Only GET and HEAD; only files under the root; range requests and
/// keep-alive as HTTP/1.1 has them. In version files (".xml") the placeholder base address the
/// content tool writes, <see cref="PlaceholderBase"/>, is replaced by this host's own address,
/// so a bucket built once works on whatever port the host gets.
public sealed class PatchHost : IAsyncDisposable
{
    /// Base address the content tool writes into download URLs of the local bucket. The
    /// ".invalid" name never resolves, so a file served by anything but this host fails safely.
    public const string PlaceholderBase = "http://qz-patch.invalid";

    private readonly string root;
    private readonly int requestedPort;
    private WebApplication? app;
    private int filesServed;
    private bool stopped;

    /// A host for the folder on 127.0.0.1; port 0 picks a free port. Call <see cref="Start"/>.
    public PatchHost(string bucketFolder, int port = 0)
    {
        root = Path.GetFullPath(bucketFolder);
        requestedPort = port;
    }

    /// The port listened on, once started.
    public int Port { get; private set; }

    /// "http://127.0.0.1:PORT", once started.
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// Number of GET requests answered with (a part of) a file, for tests and benchmarks.
    public int FilesServed => Volatile.Read(ref filesServed);

    /// Starts listening; requests are answered on pool threads.
    public PatchHost Start()
    {
        StartAsync().GetAwaiter().GetResult();
        return this;
    }

    public async Task StartAsync()
    {
        // An empty builder: no configuration files, environment or logging of the host's own,
        // so nothing beside the app changes how it serves.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Listen(IPAddress.Loopback, requestedPort);
        });
        app = builder.Build();
        app.Run(AnswerAsync);
        await app.StartAsync().ConfigureAwait(false);
        string address = app.Services.GetService(typeof(IServer)) is IServer server
            && server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() is { } a
            ? a
            : throw new InvalidOperationException("the patch host has no address");
        Port = new Uri(address).Port;
    }

    /// Stops listening and ends open connections.
    public async Task StopAsync()
    {
        if (stopped || app is null)
        {
            return;
        }

        stopped = true;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// The file under the root that a request path names, or null when it names none or would
    /// leave the root ("..", absolute parts, backslashes, NUL, encoded separators).
    public string? Resolve(string requestPath)
    {
        int query = requestPath.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            requestPath = requestPath[..query];
        }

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
        {
            return null;
        }

        var segments = decoded.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s is "." or ".."))
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments)));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        return File.Exists(full) ? full : null;
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            context.Response.Headers.Allow = "GET, HEAD";
            await Status(context, StatusCodes.Status405MethodNotAllowed, "Method Not Allowed").ConfigureAwait(false);
            return;
        }
        // The target as the client sent it: Kestrel's decoded path would be decoded twice here.
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "";
        string? file = Resolve(target);
        if (file == null)
        {
            await Status(context, StatusCodes.Status404NotFound, "Not Found").ConfigureAwait(false);
            return;
        }
        IResult result;
        try
        {
            result = await FileResultAsync(file).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            await Status(context, StatusCodes.Status404NotFound, "Not Found").ConfigureAwait(false);
            return;
        }
        await result.ExecuteAsync(context).ConfigureAwait(false);
        if (HttpMethods.IsGet(request.Method) && context.Response.StatusCode is StatusCodes.Status200OK or StatusCodes.Status206PartialContent)
        {
            Interlocked.Increment(ref filesServed);
        }
    }

    private async Task<IResult> FileResultAsync(string file)
    {
        if (!file.EndsWith(".xml", StringComparison.OrdinalIgnoreCase))
        {
            return Results.File(file, "application/octet-stream", enableRangeProcessing: true);
        }

        byte[] bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        string text = Encoding.UTF8.GetString(bytes);
        if (text.Contains(PlaceholderBase, StringComparison.Ordinal))
        {
            bytes = Encoding.UTF8.GetBytes(text.Replace(PlaceholderBase, BaseUrl, StringComparison.Ordinal));
        }

        return Results.Bytes(bytes, "application/xml", enableRangeProcessing: true);
    }

    private static Task Status(HttpContext context, int code, string reason)
    {
        context.Response.StatusCode = code;
        context.Response.ContentType = "text/plain";
        byte[] body = Encoding.ASCII.GetBytes(reason);
        context.Response.ContentLength = body.Length;
        return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body).AsTask();
    }
}
