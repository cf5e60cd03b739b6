using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace QZ.Tests.Shared;

/// Kestrel on 127.0.0.1 with a free port, running one request handler; the base of the test
/// HTTP servers, linked into each test project that needs one.
public sealed class TestHttpHost : IDisposable
{
    private readonly WebApplication app;

    public TestHttpHost(RequestDelegate handler)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(handler);
        app.StartAsync().GetAwaiter().GetResult();
        string address = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public void Dispose()
    {
        // A cancelled token makes Kestrel abort open connections at once, stalled ones included.
        app.StopAsync(new CancellationToken(true)).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

/// The responses test servers give, from a whole body with range support to the faults a
/// transfer can meet on the way.
public static class TestResponses
{
    /// The body with its length; a Range header gets its part (206) with that part's length.
    public static Task Whole(HttpContext context, byte[] body, int status = 200)
    {
        if (status != StatusCodes.Status200OK)
        {
            context.Response.StatusCode = status;
            context.Response.ContentLength = body.Length;
            return context.Response.Body.WriteAsync(body).AsTask();
        }
        return Results.Bytes(body, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
    }

    /// Announces the whole length, sends the first `count` bytes and drops the connection.
    public static async Task Cut(HttpContext context, byte[] body, int count)
    {
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, count));
        await context.Response.Body.FlushAsync();
        context.Abort();
    }

    /// Accepts the request and never answers, until the client gives up.
    public static async Task Stall(HttpContext context)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// A body that never ends: chunked without a length, or with an announced length that
    /// is `announced` bytes long (and then sent in full, however large).
    public static async Task Endless(HttpContext context, long? announced = null)
    {
        context.Response.ContentLength = announced;
        var block = new byte[64 * 1024];
        long left = announced ?? long.MaxValue;
        try
        {
            while (left > 0 && !context.RequestAborted.IsCancellationRequested)
            {
                int count = (int)Math.Min(block.Length, left);
                await context.Response.Body.WriteAsync(block.AsMemory(0, count), context.RequestAborted);
                left -= count;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            // The client stopped reading, as it should.
        }
    }
}
