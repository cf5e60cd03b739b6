using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QZ.Client.Tests.hotupdate;

/// A tiny HTTP/1.1 server on 127.0.0.1 with a free port: answers GET from a table of paths,
/// counts the requests per path, and can cut a body short to play a dropped connection.
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Route> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();

    public LoopbackServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// Serves the bytes at the path; with `cutAfter` the response announces the whole length
    /// but the connection closes after that many bytes.
    public void Serve(string path, byte[] body, int? cutAfter = null) => routes[path] = new Route(body, cutAfter);

    public void Serve(string path, string text) => Serve(path, Encoding.UTF8.GetBytes(text));

    public void Remove(string path) => routes.TryRemove(path, out _);

    public int Hits(string path) => hits.GetValueOrDefault(path);

    public int TotalHits => hits.Values.Sum();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
                {
                    if (await stream.ReadAsync(buffer) == 0)
                        return;
                    head.Append((char)buffer[0]);
                }
                string path = head.ToString().Split(' ')[1];
                hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (!routes.TryGetValue(path, out var route))
                {
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    return;
                }
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {route.Body.Length}\r\nConnection: close\r\n\r\n"));
                int count = route.CutAfter ?? route.Body.Length;
                await stream.WriteAsync(route.Body.AsMemory(0, count));
                await stream.FlushAsync();
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed record Route(byte[] Body, int? CutAfter);
}
