using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using QZ.Client.net;
using QZ.Protocol;

namespace QZ.Client.Tests.net;

/// A small game-server stand-in on 127.0.0.1 with a free port: accepts connections, sends raw
/// bytes and reads the client's packets. Every wait polls against a deadline.
public sealed class ScriptedServer : IDisposable
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(5);

    private readonly TcpListener listener;
    private readonly List<Socket> accepted = new();
    private Task<Socket>? pendingAccept;

    public ScriptedServer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public int Port { get; }

    public Socket Current => accepted[^1];

    public int AcceptedCount => accepted.Count;

    /// A port on 127.0.0.1 on which nothing listens.
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public Socket Accept()
    {
        if (!TryAccept(Deadline))
        {
            throw new TimeoutException("no client connected");
        }

        return Current;
    }

    /// True when a client connects before the wait ends. An accept that timed out stays
    /// pending and is reused by the next call, so no connection is lost to it.
    public bool TryAccept(TimeSpan wait)
    {
        pendingAccept ??= listener.AcceptSocketAsync();
        if (!pendingAccept.Wait(wait))
        {
            return false;
        }

        var socket = pendingAccept.Result;
        pendingAccept = null;
        socket.NoDelay = true;
        accepted.Add(socket);
        return true;
    }

    public void StopListening() => listener.Stop();

    public void Send(params byte[] bytes) => Current.Send(bytes);

    public void SendPacket(int opCode, int subCode, byte[]? value = null) => Send(Packet(opCode, subCode, value));

    /// Reads exactly n bytes from the current connection.
    public byte[] ReadExactly(int n) => ReadExactly(Current, n);

    public static byte[] ReadExactly(Socket socket, int n)
    {
        var buffer = new byte[n];
        socket.ReceiveTimeout = (int)Deadline.TotalMilliseconds;
        int read = 0;
        while (read < n)
        {
            int got = socket.Receive(buffer, read, n - read, SocketFlags.None);
            if (got == 0)
            {
                throw new IOException("connection closed after " + read + " bytes");
            }

            read += got;
        }
        return buffer;
    }

    /// Reads one whole packet: op code, sub code and the value bytes.
    public (int OpCode, int SubCode, byte[] Value) ReadPacket() => ReadPacket(Current);

    public static (int OpCode, int SubCode, byte[] Value) ReadPacket(Socket socket)
    {
        socket.ReceiveTimeout = (int)Deadline.TotalMilliseconds;
        using var stream = new NetworkStream(socket, ownsSocket: false);
        var body = PacketReader.ReadPacket(stream, NetSettings.DefaultMaxBodyLength)
                   ?? throw new IOException("connection closed before a packet");
        return (BinaryPrimitives.ReadInt32LittleEndian(body), BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4)), body[8..]);
    }

    /// True when bytes are waiting on the connection.
    public bool HasData(Socket socket) => socket.Available > 0;

    public static byte[] Packet(int opCode, int subCode, byte[]? value = null)
    {
        value ??= Array.Empty<byte>();
        var packet = new byte[12 + value.Length];
        BinaryPrimitives.WriteInt32LittleEndian(packet, 8 + value.Length);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(4), opCode);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(8), subCode);
        value.CopyTo(packet, 12);
        return packet;
    }

    public void Dispose()
    {
        foreach (var socket in accepted)
        {
            socket.Dispose();
        }

        listener.Stop();
    }
}
