using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;
using QZ.Tests.Shared;

namespace QZ.Client.Tests.hotupdate;

/// How a served path misbehaves, if at all.
public enum RouteFault
{
    None,
    /// Accepts the request and never answers.
    Stall,
    /// A body without a length that never ends.
    Endless,
}

/// An HTTP server on 127.0.0.1 with a free port (Kestrel): answers GET from a table of paths,
/// with range requests, counts the requests per path, and can cut a body short, stall or send
/// a body without end to play a broken or hostile bucket; it also notes the order of requests
/// and how many overlapped.
public sealed class LoopbackServer : IDisposable
{
    private readonly ConcurrentDictionary<string, Route> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requested = new();
    private readonly TestHttpHost host;
    private int inFlight;
    private int mostInFlight;

    public LoopbackServer()
    {
        host = new TestHttpHost(Answer);
    }

    public int Port => host.Port;

    public string BaseUrl => host.BaseUrl;

    /// Serves the bytes at the path; with `cutAfter` the response announces the whole length
    /// but the connection closes after that many bytes.
    public void Serve(string path, byte[] body, int? cutAfter = null) => routes[path] = new Route(body, cutAfter, RouteFault.None);

    public void Serve(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text));

    /// Serves a fault at the path instead of a body.
    public void Serve(string path, RouteFault fault) => routes[path] = new Route([], null, fault);

    public void Remove(string path) => routes.TryRemove(path, out _);

    public int Hits(string path) => hits.GetValueOrDefault(path);

    public int TotalHits => hits.Values.Sum();

    /// Paths in the order their requests arrived.
    public IReadOnlyList<string> Requested => [.. requested];

    /// The most requests that were being answered at the same moment.
    public int MostInFlight => Volatile.Read(ref mostInFlight);

    /// Holds each answer this long before it is sent, so that overlapping requests overlap here.
    public TimeSpan AnswerDelay { get; set; }

    public void Dispose() => host.Dispose();

    private async Task Answer(HttpContext context)
    {
        int now = Interlocked.Increment(ref inFlight);
        int most;
        while (now > (most = Volatile.Read(ref mostInFlight)) && Interlocked.CompareExchange(ref mostInFlight, now, most) != most)
        {
        }
        string path = context.Request.Path.Value ?? "/";
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        requested.Enqueue(path);
        try
        {
            if (AnswerDelay > TimeSpan.Zero)
            {
                await Task.Delay(AnswerDelay);
            }
        }
        finally
        {
            // Counted until the body starts: a client may start its next request as soon as
            // the last byte is in, possibly before this handler has returned.
            Interlocked.Decrement(ref inFlight);
        }
        await AnswerPath(context, path);
    }

    private Task AnswerPath(HttpContext context, string path)
    {
        if (!routes.TryGetValue(path, out var route))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        return route switch
        {
            { Fault: RouteFault.Stall } => TestResponses.Stall(context),
            { Fault: RouteFault.Endless } => TestResponses.Endless(context),
            { CutAfter: int count } => TestResponses.Cut(context, route.Body, count),
            _ => TestResponses.Whole(context, route.Body),
        };
    }

    private sealed record Route(byte[] Body, int? CutAfter, RouteFault Fault);
}
