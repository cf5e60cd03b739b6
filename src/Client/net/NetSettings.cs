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
}
