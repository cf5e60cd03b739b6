/*
 * Starts a server with a self-signed certificate and connects two peers to its one port. The TLS
 * peer registers, logs in and pings; the plain peer sends the same login and must be closed
 * without a reply.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace QZ.Server.Tests;

/// With a certificate set, the game connection runs over TLS with the same packets inside;
/// a peer that speaks the plain protocol to it is closed unserved.
[Trait("Category", "Server")]
public class TlsTests
{
    public static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=qz-test-server", key, HashAlgorithmName.SHA256);
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        // `made` is disposed on return, so the export and reload give the caller a separate
        // certificate that still carries its private key.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    [Fact]
    public async Task ATlsServerServesTheProtocolInsideTlsAndClosesPlainPeers()
    {
        using X509Certificate2 certificate = SelfSigned();
        await using var server = await TestServer.StartAsync(o => o.Certificate = certificate);

        await using var secure = await TestClient.ConnectTlsAsync(server.Port, certificate);
        await secure.AskAsync(0, 2, "hanli;secret-1");
        string login = await secure.AskAsync(0, 4, "hanli;secret-1");
        await using var plain = await server.ConnectAsync();
        await plain.SendAsync(0, 4, "hanli;secret-1");

        Assert.StartsWith("2;", login);
        Assert.True(await secure.PingAsync());
        Assert.True(await plain.ClosesAsync());
        // The connection has closed by now, so the inbox is complete: zero 0/5 messages means the
        // 0/4 login got no reply.
        Assert.Equal(0, plain.Count(0, 5));
        await server.WaitForLogAsync("TLS handshake failed");
    }
}
