/*
 * Starts a PatchHost on a small bucket folder and checks its answers over HTTP. HttpClient covers
 * whole files, HEAD, ranges and the rewritten version file, while raw sockets send what a client
 * library would alter or not show, such as odd paths and two requests in one write. xunit makes a
 * new instance for each test case, so InitializeAsync gives each its own bucket and host, and
 * counters start from zero.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using QZ.App.PatchHost;
using QZ.ContentBuilder.Patch;

namespace QZ.Release.Tests;

/// The embedded patch host serving a local bucket folder on loopback.
[Collection(ReleaseCollection.Name)]
public sealed class PatchHostTests : IAsyncLifetime
{
    private readonly string bucket = Path.Combine(Path.GetTempPath(), "qz-bucket-" + Guid.NewGuid().ToString("N"));
    private PatchHost host = null!;
    private readonly HttpClient http = new();

    /// <summary>
    /// The bucket lies directly under the temp folder and qz-outside.txt beside it, so a single
    /// step up from the root reaches a real file. Without that file the path tests would get 404
    /// merely because nothing was there.
    /// </summary>
    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(bucket, "sets"));
        File.WriteAllBytes(Path.Combine(bucket, "sets", "a.ab"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(bucket, "v.xml"), $"<x Url=\"{PatchHost.PlaceholderBase}/sets/a.ab\"/>");
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "qz-outside.txt"), "outside");
        host = new PatchHost(bucket).Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The host stops first, so that no request is reading from the folder when it is deleted.
        await host.StopAsync();
        http.Dispose();
        Directory.Delete(bucket, true);
    }

    [Fact]
    public async Task ServesFilesAndRewritesThePlaceholderInVersionFiles()
    {
        Assert.Equal(new byte[] { 1, 2, 3 }, await http.GetByteArrayAsync(host.BaseUrl + "/sets/a.ab"));
        string xml = await http.GetStringAsync(host.BaseUrl + "/v.xml");
        // The placeholder becomes the host's own base URL, so the links in a version file lead
        // back to whichever port this host runs on.
        Assert.Equal($"<x Url=\"{host.BaseUrl}/sets/a.ab\"/>", xml);

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, host.BaseUrl + "/sets/a.ab"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD reports the full length of 3 without sending a body.
        Assert.Equal(3, head.Content.Headers.ContentLength);
        using var post = await http.PostAsync(host.BaseUrl + "/sets/a.ab", new ByteArrayContent([]));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    /// <summary>
    /// Both ends of a range are inclusive: 1 to 2 of the bytes 1, 2, 3 gives 2, 3, and 0 to 0 gives
    /// one byte. A null end runs to the last byte.
    /// </summary>
    [Theory]
    [InlineData("/sets/a.ab", 1L, 2L, new byte[] { 2, 3 })]
    [InlineData("/sets/a.ab", 0L, 0L, new byte[] { 1 })]
    [InlineData("/sets/a.ab", 2L, null, new byte[] { 3 })]
    public async Task RangeRequestsGetThePartWithItsLength(string path, long from, long? to, byte[] expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + path);
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, to);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        // Content-Range carries the size of the whole file, while Content-Length above is that of
        // the part.
        Assert.Equal(3, response.Content.Headers.ContentRange?.Length);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Length and ranges must be taken after the placeholder is replaced, because the real base URL
    /// may differ in length. A length from the file on disk would then cut the text short or leave
    /// the client waiting.
    /// </summary>
    [Fact]
    public async Task VersionFileLengthIsThatOfTheRewrittenText()
    {
        string expected = $"<x Url=\"{host.BaseUrl}/sets/a.ab\"/>";

        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, host.BaseUrl + "/v.xml"));
        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/v.xml");
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 3);
        using var part = await http.SendAsync(request);

        Assert.Equal(Encoding.UTF8.GetByteCount(expected), head.Content.Headers.ContentLength);
        // Range 0 to 3 is four bytes, which are four characters here because the text is ASCII.
        Assert.Equal(expected[..4], await part.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The file has 3 bytes, so a range starting at 10 has nothing to give. The refusal must not
    /// count as a served file.
    /// </summary>
    [Fact]
    public async Task RangeBeyondTheEndIsRefused()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/sets/a.ab");
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, 20);

        using var response = await http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal(0, host.FilesServed);
    }

    /// <summary>
    /// The content tool writes this text and the host searches for it, each with its own constant.
    /// If they drifted apart, version files would go out with the placeholder still in them.
    /// </summary>
    [Fact]
    public void PlaceholderMatchesTheContentTools() => Assert.Equal(PatchLayout.PlaceholderBase, PatchHost.PlaceholderBase);

    /// <summary>
    /// The paths climb out by plain dots, by percent-encoded dots or slashes and by backslashes, or
    /// start with a second slash like an absolute path. The last two stay inside the root but name
    /// a folder and a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("/../qz-outside.txt")]
    [InlineData("/sets/../../qz-outside.txt")]
    [InlineData("/%2e%2e/qz-outside.txt")]
    [InlineData("/sets%2F..%2F..%2Fqz-outside.txt")]
    [InlineData("/sets\\..\\..\\qz-outside.txt")]
    [InlineData("//tmp/qz-outside.txt")]
    [InlineData("/sets")]
    [InlineData("/missing.ab")]
    public async Task NothingOutsideTheRootNorAFolderIsServed(string path)
    {
        // Resolve gets the path still encoded, as it stands in the request line, so decoding has
        // to come before its check against the root.
        Assert.Null(host.Resolve(path));
        // Sent raw, so no client normalises the path on the way.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, host.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        string answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 404", answer);
        // "outside" is the content of the file and also part of its name, so the answer must not
        // echo the requested path either.
        Assert.DoesNotContain("outside", answer);
    }

    [Fact]
    public async Task KeepAliveServesSeveralRequestsOnOneConnection()
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, host.Port);
        var stream = client.GetStream();
        // Both requests go out in one write, before the first answer is read. Only the second asks
        // to close, and without that the read to the end of the stream would wait for a connection
        // kept open.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /sets/a.ab HTTP/1.1\r\nHost: x\r\n\r\nGET /sets/a.ab HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        string answer = Encoding.Latin1.GetString(await ReadAll(stream));
        // Splitting on the status line gives one piece more than there are answers: two answers
        // make three pieces.
        Assert.Equal(2, answer.Split("HTTP/1.1 200 OK").Length - 1);
    }

    private static async Task<byte[]> ReadAll(Stream stream)
    {
        using var memory = new MemoryStream();
        await stream.CopyToAsync(memory);
        return memory.ToArray();
    }
}
