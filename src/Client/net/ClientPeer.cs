using System.Buffers.Binary;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using QZ.Client.ui;
using QZ.Engine.Logging;
using QZ.Protocol;

namespace QZ.Client.net;

/// One connection attempt to the game server: the socket, the receive loop, the cache of bytes
/// not yet framed and the queue of decoded messages. Reconnecting makes a new peer.
public sealed class ClientPeer
{
    public const int ReceiveBufferSize = 1024;
    public const string ConnectFailedRemind = "系统提示:服务器处于停服维修状态,请稍后尝试...";
    public const float ConnectFailedRemindSeconds = 4f;
    public const int TlsHandshakeTimeoutMs = 10_000;

    /// Lines about bad packets one connection may write in full; after that only every
    /// thousandth, so a hostile server cannot fill the log.
    public const int BadPacketLines = 20;

    private readonly Socket? clientSocket;
    private readonly NetMsg msg = new();
    private readonly byte[] receiveBuffer = new byte[ReceiveBufferSize];
    // Bytes received but not framed yet: `cacheCount` of them from `cacheStart`. Packets are
    // decoded where they lie, so framing copies nothing per message.
    private byte[] receiveCache = new byte[2 * ReceiveBufferSize];
    private int cacheStart;
    private int cacheCount;
    private readonly Action<string> badPacketOutput;

    // The message the next packet decodes into; receive thread only.
    private NetMsg? spare;
    private readonly Log log;
    private readonly int maxBodyLength;
    private readonly string certificatePin;
    private SslStream? tls;
    private bool isProcessReceiveMsg;
    private bool isLengthBroken;
    private volatile bool isDisposed;
    private volatile bool isReceiving;
    private long receivedByteCount;
    private long badPackets;

    /// `certificatePin` set (see NetSettings.ServerCertificatePin): the connection runs over
    /// TLS and accepts only the server certificate with that SHA-256 fingerprint.
    public ClientPeer(Log log, int maxBodyLength = NetSettings.DefaultMaxBodyLength, string certificatePin = "")
    {
        this.log = log;
        this.maxBodyLength = maxBodyLength;
        this.certificatePin = NetSettings.NormalisePin(certificatePin);
        badPacketOutput = line => NoteBadPacket(EncodeTool.Output, line);
        try
        {
            clientSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        }
        catch (SocketException e)
        {
            log.Error(e.Message);
        }
    }

    /// Decoded messages waiting for the main thread's drain.
    public NetMsgQueue netMsgsQueue { get; } = new();

    public bool IsConnected => clientSocket is { Connected: true } && !isDisposed;

    /// True while the receive loop runs; it ends when the server closes, a read fails or the
    /// peer is disposed.
    public bool IsReceiving => isReceiving;

    /// Bytes received on this connection so far, framed or not.
    public long ReceivedByteCount => Interlocked.Read(ref receivedByteCount);

    /// Connects and starts the receive loop. Blocks the main thread until the operating system
    /// reports success or failure; a failure is logged and shown, never thrown.
    public void Connect(string ip, int port)
    {
        try
        {
            if (clientSocket == null)
            {
                throw new InvalidOperationException("no socket");
            }

            var address = IPAddress.Parse(ip);
            if (address.AddressFamily != AddressFamily.InterNetwork)
            {
                throw new FormatException("not an IPv4 address: " + ip);
            }

            clientSocket.Connect(new IPEndPoint(address, port));
            if (certificatePin.Length > 0)
            {
                tls = Handshake(clientSocket, ip);
            }
        }
        catch (Exception e) when (e is SocketException or FormatException or ArgumentException
                                      or InvalidOperationException or ObjectDisposedException
                                      or AuthenticationException or IOException)
        {
            log.Error(LogText.Escape(e.Message));
            // A failed handshake leaves a connected socket: closed, so nothing is ever sent on it
            // in the clear.
            if (certificatePin.Length > 0)
            {
                clientSocket?.Close();
            }

            RemindMsgManager.Instance?.DebugLog(ConnectFailedRemind, ConnectFailedRemindSeconds);
            return;
        }
        StartReceive();
    }

    // Blocks like the connect itself, bounded by the socket's time-outs.
    private SslStream Handshake(Socket socket, string host)
    {
        var stream = new SslStream(new NetworkStream(socket, ownsSocket: false), leaveInnerStreamOpen: false);
        socket.ReceiveTimeout = socket.SendTimeout = TlsHandshakeTimeoutMs;
        try
        {
            stream.AuthenticateAsClient(new SslClientAuthenticationOptions
            {
                TargetHost = host,
                EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
                RemoteCertificateValidationCallback = (_, certificate, _, _) => IsPinned(certificate),
            });
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        socket.ReceiveTimeout = socket.SendTimeout = 0;
        return stream;
    }

    // The pin replaces the chain check: a self-signed certificate is expected, and no other
    // certificate is accepted, whoever signed it.
    private bool IsPinned(X509Certificate? certificate)
    {
        if (certificate == null)
        {
            return false;
        }

        string fingerprint = Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData()));
        bool pinned = CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(fingerprint), System.Text.Encoding.ASCII.GetBytes(certificatePin));
        if (!pinned)
        {
            log.Error("服务器证书与固定的指纹不符,已拒绝连接");
        }

        return pinned;
    }

    public void StartReceive()
    {
        if (clientSocket == null || isDisposed)
        {
            return;
        }

        isReceiving = true;
        _ = Task.Run(ReceiveLoopAsync);
    }

    // Runs on I/O pool threads, one read at a time; only netMsgsQueue is shared with the main thread.
    private async Task ReceiveLoopAsync()
    {
        try
        {
            while (!isDisposed)
            {
                int n;
                try
                {
                    n = tls != null
                        ? await tls.ReadAsync(receiveBuffer.AsMemory()).ConfigureAwait(false)
                        : await clientSocket!.ReceiveAsync(receiveBuffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or IOException)
                {
                    return;
                }
                // Zero bytes: the server closed its side; the heartbeat notices and reconnects.
                if (n == 0)
                {
                    return;
                }

                OnCallBackReceive(n);
            }
        }
        finally
        {
            isReceiving = false;
        }
    }

    /// Completion of one read of n bytes into the receive buffer.
    public void OnCallBackReceive(int n) => OnReceived(receiveBuffer.AsSpan(0, n));

    /// Appends received bytes and queues every packet they complete. Called by one read
    /// completion at a time.
    public void OnReceived(ReadOnlySpan<byte> bytes)
    {
        if (isDisposed)
        {
            return;
        }
        // After a broken length nothing on this connection can be framed again; keeping the
        // bytes would only grow the cache without bound.
        if (!isLengthBroken)
        {
            Append(bytes);
            if (!isProcessReceiveMsg)
            {
                ProcessReceive();
            }
        }
        // Counted once the bytes are framed, so a reader of the count sees their messages queued.
        Interlocked.Add(ref receivedByteCount, bytes.Length);
    }

    // The cache only grows past a read or two for a packet that large, and LengthIsBroken
    // bounds a packet by maxBodyLength before it can grow further.
    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (cacheStart + cacheCount + bytes.Length > receiveCache.Length)
        {
            byte[] target = cacheCount + bytes.Length > receiveCache.Length
                ? new byte[Math.Max(receiveCache.Length * 2, cacheCount + bytes.Length)]
                : receiveCache;
            Buffer.BlockCopy(receiveCache, cacheStart, target, 0, cacheCount);
            receiveCache = target;
            cacheStart = 0;
        }
        bytes.CopyTo(receiveCache.AsSpan(cacheStart + cacheCount));
        cacheCount += bytes.Length;
    }

    public void ProcessReceive()
    {
        isProcessReceiveMsg = true;
        while (!LengthIsBroken() && cacheCount >= 4)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(receiveCache.AsSpan(cacheStart));
            if (length > cacheCount - 4)
            {
                break;
            }

            int bodyAt = cacheStart + 4;
            // Taken out of the cache before decoding; the bytes stay put until the next append.
            cacheStart += 4 + length;
            cacheCount -= 4 + length;
            if (cacheCount == 0)
            {
                cacheStart = 0;
            }

            if (length < EncodeTool.HeaderSize)
            {
                NoteBadPacket(log.Error, "消息体长度不足8字节,已丢弃:" + length);
                continue;
            }
            if (Decode(bodyAt, length))
            {
                spare = netMsgsQueue.EnqueueAndRent(spare!);
            }
        }
        isProcessReceiveMsg = false;
    }

    // Bytes from the network: whatever the decoder throws drops this packet only, never the
    // receive loop. The packet is already out of the cache, so framing goes on after it.
    // Decodes into `spare`; true when it now holds a message to queue.
    private bool Decode(int offset, int length)
    {
        spare ??= netMsgsQueue.Rent();
        try
        {
            return EncodeTool.DecodeMsg(receiveCache, offset, length, badPacketOutput, spare) != null;
        }
        catch (Exception e)
        {
            NoteBadPacket(log.Error, "二进制序列化成类失败:" + LogText.Escape(e.Message));
            return false;
        }
    }

    // Runs on the receive thread only, like the rest of the framing.
    private void NoteBadPacket(Action<string> write, string line)
    {
        long n = ++badPackets;
        if (n <= BadPacketLines)
        {
            write(line);
        }
        else if (n % 1000 == 0)
        {
            write(line + " (" + n + " bad packets on this connection)");
        }
    }

    private bool LengthIsBroken()
    {
        if (isLengthBroken)
        {
            return true;
        }

        if (cacheCount < 4)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(receiveCache.AsSpan(cacheStart));
        if (length >= 0 && length <= maxBodyLength)
        {
            return false;
        }

        isLengthBroken = true;
        cacheStart = cacheCount = 0;
        log.Error("包长度非法,此连接不再接收消息:" + length);
        return true;
    }

    public void SendMsg(int opcode, int subcode, object? value)
    {
        msg.Change(opcode, subcode, value);
        SendMsg(msg);
    }

    /// One blocking send of the whole packet on the caller's (main) thread; failures are logged
    /// and the message is lost.
    public void SendMsg(NetMsg netMsg)
    {
        try
        {
            if (clientSocket == null)
            {
                throw new InvalidOperationException("no socket");
            }

            var packet = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(netMsg));
            if (tls != null)
            {
                tls.Write(packet);
            }
            else
            {
                clientSocket.Send(packet);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException
                                      or InvalidOperationException or IOException)
        {
            log.Error(e.Message);
        }
    }

    public void Dispose()
    {
        isDisposed = true;
        // A graceful shutdown first, so the server still reads what was sent last (the leave
        // notice) instead of a reset while a receive is pending.
        try
        {
            if (clientSocket is { Connected: true })
            {
                clientSocket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        tls?.Dispose();
        clientSocket?.Dispose();
    }
}
