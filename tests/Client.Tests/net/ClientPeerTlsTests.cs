/*
 * Runs ClientPeer against a local TLS server, once with the fingerprint of the server's own
 * certificate as the pin and once with that of another. The server side is accepted in the
 * background while the client connects and sends a message. With the right pin that message is
 * read and a reply comes back over the same stream; with the wrong one the server must get no
 * packet and the client must log the mismatch.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using QZ.Client.net;
using QZ.Engine.Logging;
using QZ.Protocol;

namespace QZ.Client.Tests.net;

/// With a pinned certificate the connection runs over TLS and talks only to the server that
/// shows that certificate; anything else is refused before a byte of the protocol is sent.
public sealed class ClientPeerTlsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OnlyTheServerWithThePinnedCertificateIsTalkedTo(bool rightPin)
    {
        using X509Certificate2 certificate = SelfSigned();
        using X509Certificate2 other = SelfSigned();
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Started before Connect, so that a server is there to answer the client's handshake; it
        // is awaited only after the client has sent.
        Task<SslStream?> serverSide = AcceptTlsAsync(listener, certificate);
        var sink = new MemoryLogSink();
        // Colons and lower case, as tools print fingerprints.
        string pin = string.Join(":", Convert.ToHexString(SHA256.HashData((rightPin ? certificate : other).RawData))
            .Chunk(2).Select(c => new string(c))).ToLowerInvariant();
        var peer = new ClientPeer(new Log(null, sink), certificatePin: pin);
        try
        {
            peer.Connect("127.0.0.1", ((IPEndPoint)listener.LocalEndpoint).Port);
            // With the wrong pin this call must not throw either; the message is simply not
            // delivered.
            peer.SendMsg(0, 4, "hanli;secret-1");
            await using SslStream? tls = await serverSide.WaitAsync(TimeSpan.FromSeconds(10));

            if (!rightPin)
            {
                // Under TLS 1.3 the server may finish its side before the client refuses it;
                // either way not one packet reaches it.
                Assert.Null(tls == null ? null : ReadOrNothing(tls));
                Assert.False(peer.IsConnected);
                Assert.Contains(sink.Entries, e => e.Message.Contains("服务器证书与固定的指纹不符"));
                return;
            }
            Assert.NotNull(tls);
            byte[] body = PacketReader.ReadPacket(tls, 1024)!;
            Assert.Equal("NetMsg(0, 4, hanli;secret-1)", EncodeTool.DecodeMsg(body)!.ToString());
            tls.Write(EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(2, 1, "1004;0,5"))));
            NetMsg? received = null;
            // The call that succeeds also takes the message out of the queue, so received is set
            // once this returns true.
            Assert.True(Poll.Until(() => peer.netMsgsQueue.TryDequeue(out received)));
            Assert.Equal("1004;0,5", received!.value);
        }
        finally
        {
            peer.Dispose();
            listener.Stop();
        }
    }

    /// <summary>
    /// Gives null both when the reader finds no packet and when the broken connection throws, so
    /// either kind of refusal counts as nothing received.
    /// </summary>
    private static byte[]? ReadOrNothing(Stream stream)
    {
        try
        {
            return PacketReader.ReadPacket(stream, 1024);
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns the stream after a completed handshake, which the caller must dispose, or null when
    /// the handshake fails; a refusal by the client is an expected outcome here, not an error.
    /// </summary>
    private static async Task<SslStream?> AcceptTlsAsync(TcpListener listener, X509Certificate2 certificate)
    {
        TcpClient client = await listener.AcceptTcpClientAsync();
        var tls = new SslStream(client.GetStream(), leaveInnerStreamOpen: false);
        try
        {
            await tls.AuthenticateAsServerAsync(certificate);
            return tls;
        }
        catch (Exception e) when (e is AuthenticationException or IOException)
        {
            await tls.DisposeAsync();
            return null;
        }
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=qz-test-server", key, HashAlgorithmName.SHA256);
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // Loading the exported PKCS#12 data gives a certificate with its own private key, which
        // stays usable after key and made are disposed here. The caller owns it.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }
}
