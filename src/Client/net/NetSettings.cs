using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace QZ.Client.net;

/// Where the game server is and how large a packet may be. The app fills it from its
/// configuration; the defaults suit the embedded server.
public sealed class NetSettings
{
    public const int DefaultPort = 8686;
    public const int DefaultMaxBodyLength = 4 * 1024 * 1024;

    /// Dotted IPv4 text.
    public string ServerAddress { get; set; } = "127.0.0.1";

    public int ServerPort { get; set; } = DefaultPort;

    /// Largest body a length prefix may announce; a larger one is treated as malformed.
    public int MaxBodyLength { get; set; } = DefaultMaxBodyLength;

    /// The SHA-256 fingerprint (hex, colons and case ignored) of the server's TLS certificate.
    /// Set, the connection runs over TLS and only a server showing exactly this certificate is
    /// accepted; empty, it stays plain, as the embedded loopback server expects.
    public string ServerCertificatePin { get; set; } = "";

    public bool UsesTls => ServerCertificatePin.Length > 0;

    /// Heartbeats, reconnects and online reports wait on the world's wall clock instead of its
    /// unscaled frame time. The app sets it: a run stepped faster than real time would otherwise
    /// send them as often as it steps and run into the server's rate limit.
    public bool HeartbeatOnWallClock { get; set; }

    /// The pin in its compared form: upper-case hex without separators.
    public static string NormalisePin(string pin) => pin.Replace(":", "", StringComparison.Ordinal).Trim().ToUpperInvariant();

    /// Settings from the server setting's text "a.b.c.d" or "a.b.c.d:port".
    /// <exception cref="FormatException">The text is not a dotted IPv4 address with an optional port 1 to 65535.</exception>
    public static NetSettings FromServerSetting(string text)
    {
        var parts = text.Trim().Split(':');
        int port = DefaultPort;
        bool ok = parts.Length is 1 or 2
                  && IsDottedIPv4(parts[0])
                  && (parts.Length == 1 || (int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= 65535));
        if (!ok)
        {
            throw new FormatException("Server:Address must be an IPv4 address with an optional port, as 127.0.0.1:8686; got \"" + text + "\"");
        }

        return new NetSettings { ServerAddress = parts[0], ServerPort = port };
    }

    private static bool IsDottedIPv4(string text) =>
        text.Split('.').Length == 4
        && IPAddress.TryParse(text, out var address)
        && address.AddressFamily == AddressFamily.InterNetwork;
}
