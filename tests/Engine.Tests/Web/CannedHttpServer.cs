using QZ.Tests.Shared;

namespace QZ.Engine.Tests.Web;

/// How the canned response misbehaves, if at all.
public enum CannedFault
{
    None,
    /// Accepts the request and never answers.
    Stall,
    /// A body without a length that never ends.
    Endless,
    /// A body announced (and sent) at <see cref="CannedHttpServer.OversizedLength"/> bytes.
    Oversized,
}

/// A loopback server that answers every request with one canned response, optionally cut
/// short, held back or without end, so each failure a transfer can meet is reproducible.
public sealed class CannedHttpServer : IDisposable
{
    public const long OversizedLength = 1L << 32;

    private readonly TestHttpHost host;
    private int hits;

    public CannedHttpServer(int status, byte[] body, int? cutAfter = null, bool silent = false, CannedFault fault = CannedFault.None)
    {
        if (silent)
        {
            fault = CannedFault.Stall;
        }

        host = new TestHttpHost(context =>
        {
            Interlocked.Increment(ref hits);
            return fault switch
            {
                CannedFault.Stall => TestResponses.Stall(context),
                CannedFault.Endless => TestResponses.Endless(context),
                CannedFault.Oversized => TestResponses.Endless(context, OversizedLength),
                _ when cutAfter is int count => TestResponses.Cut(context, body, count),
                _ => TestResponses.Whole(context, body, status),
            };
        });
        Url = host.BaseUrl + "/file.bin";
    }

    public string Url { get; }

    public int Hits => Volatile.Read(ref hits);

    public void Dispose() => host.Dispose();
}
