using System.Net;
using System.Net.Sockets;
using System.Text;

namespace QZ.Engine.Tests.Web;

/// A loopback server that answers every request with one canned response, optionally cut
/// short or held back, so each failure a transfer can meet is reproducible.
public sealed class CannedHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public CannedHttpServer(int status, byte[] body, int? cutAfter = null, bool silent = false)
    {
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/file.bin";
        _ = Task.Run(async () =>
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
                _ = Task.Run(() => Answer(client, status, body, cutAfter, silent));
            }
        });
    }

    public string Url { get; }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private static bool EndsWithBlankLine(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    private async Task Answer(TcpClient client, int status, byte[] body, int? cutAfter, bool silent)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                // The request head is read up to its blank line; its content does not matter.
                var request = new List<byte>();
                var one = new byte[1];
                while (!EndsWithBlankLine(request) && await stream.ReadAsync(one, stop.Token) == 1)
                    request.Add(one[0]);
                if (silent)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                    return;
                }
                string head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Not Found")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body.AsMemory(0, cutAfter ?? body.Length));
            }
            catch (Exception)
            {
            }
        }
    }
}
