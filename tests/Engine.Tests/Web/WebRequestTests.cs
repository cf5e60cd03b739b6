/*
 * Checks WebRequest from sending to completion: results, digests, chaining, timeouts, size limits
 * and saving to a file. Most tests start a CannedHttpServer on the loopback address, send a
 * request through Run and inspect it once IsDone is set. Requests finish without a world being
 * stepped, so Run and WaitFor merely poll, for up to twenty seconds. Tests that save work in a
 * folder of their own and also list its contents, because a leftover temporary file counts as a
 * failure.
 */
using System.Collections;
using System.Net.Sockets;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.Web;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using WebRequest = QZ.Engine.Web.WebRequest;

namespace QZ.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case its own
    /// folder, created by the constructor and deleted with its contents by Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qz-web-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Sends and waits for the end, whether success or error, then returns the same request so the
    /// caller can own it with using. A request that never ends fails here and does not hang the
    /// run.
    /// </summary>
    private static WebRequest Run(WebRequest request)
    {
        request.Send();
        var end = Environment.TickCount64 + 20000;
        while (!request.IsDone && Environment.TickCount64 < end)
        {
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone);
        return request;
    }

    private static byte[] Body(int length)
    {
        var body = new byte[length];
        // Seeded with the length, so a given length yields the same bytes on each run and a
        // failure can be repeated.
        new Random(length).NextBytes(body);
        return body;
    }

    [Fact]
    public void GetKeepsTheBodyWithItsLengthAndStatus()
    {
        var body = Body(300_000);
        using var server = new CannedHttpServer(200, body);

        // ComputeMd5 without an expected digest only reports the hash; nothing is compared with
        // it.
        using var request = Run(new WebRequest(server.Url) { ComputeMd5 = true });

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(body, request.Data);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body)), request.Md5);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal((ulong)body.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Null(request.Error);
    }

    [Fact]
    public void BadStatusIsAnErrorWithoutABody()
    {
        using var server = new CannedHttpServer(404, "missing"u8.ToArray());

        using var request = Run(WebRequest.Get(server.Url));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains("404", request.Error);
        // The server did send a body with the 404, but the request does not expose it as Data.
        Assert.Null(request.Data);
    }

    [Fact]
    public void RefusedConnectionIsAConnectionError()
    {
        // Port 0 lets the system pick a free port. Stopping the listener frees it again, leaving
        // an address where the connection should be refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        using var request = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void AChainedRequestStartsOnlyOnceThePreviousOneHasEnded()
    {
        // This server takes the request and never answers, which keeps the first request in flight
        // until the test aborts it.
        using var silent = new CannedHttpServer(200, [], silent: true);
        var body = Body(1000);
        using var server = new CannedHttpServer(200, body);

        using var first = new WebRequest(silent.Url).Send();
        using var second = new WebRequest(server.Url).SendAfter(first);
        // Waits until the first request has reached its server, so the zero hits checked next are
        // seen while it is truly in progress.
        WaitFor(() => silent.Hits == 1);
        Assert.Equal(0, server.Hits);
        Assert.False(second.IsDone);
        // Aborting ends the first request as an error, and that still releases the second: the
        // chain waits for the end, not for success.
        first.Abort();
        WaitFor(() => second.IsDone);

        Assert.True(first.IsError);
        Assert.Equal(body, second.Data);
        Assert.Equal(1, server.Hits);
        // After an ended request, a chained one starts at once.
        using var third = Run(new WebRequest(server.Url).SendAfter(second));
        Assert.Equal(body, third.Data);
    }

    [Fact]
    public void ChainedSavesEachKeepTheirOwnBodyAndDigest()
    {
        // Each file may still be written and hashed while the next one transfers.
        var bodies = Enumerable.Range(1, 6).Select(i => Body(20_000 * i)).ToArray();
        var servers = bodies.Select(b => new CannedHttpServer(200, b)).ToArray();
        try
        {
            var requests = new List<WebRequest>();
            for (int i = 0; i < bodies.Length; i++)
            {
                var request = new WebRequest(servers[i].Url)
                {
                    SaveToFile = Path.Combine(folder, $"f{i}"),
                    ComputeMd5 = true,
                    ExpectedMd5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bodies[i])),
                };
                // The first request has no predecessor: LastOrDefault gives null, which SendAfter
                // must accept as nothing to wait for.
                requests.Add(request.SendAfter(requests.LastOrDefault()));
            }

            WaitFor(() => requests.TrueForAll(r => r.IsDone));
            for (int i = 0; i < bodies.Length; i++)
            {
                // Assert.True with the request's error as message tells why a download failed,
                // which comparing the results alone would not.
                Assert.True(requests[i].Result == WebRequestResult.Success, requests[i].Error);
                Assert.Equal(requests[i].ExpectedMd5, requests[i].Md5);
                Assert.Equal(bodies[i], File.ReadAllBytes(Path.Combine(folder, $"f{i}")));
            }
            // Exactly the six targets remain, so the temporary files are gone as well.
            Assert.Equal(Enumerable.Range(0, bodies.Length).Select(i => $"f{i}"), FilesInFolder());
        }
        finally
        {
            foreach (var server in servers)
            {
                server.Dispose();
            }
        }
    }

    /// <summary>
    /// Polls a condition for up to twenty seconds. It is evaluated once more in the final
    /// assertion, so pass one that stays true after it first holds.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var end = Environment.TickCount64 + 20000;
        while (!condition() && Environment.TickCount64 < end)
        {
            Thread.Sleep(1);
        }

        Assert.True(condition());
    }

    [Fact]
    public void SilentServerTimesOut()
    {
        using var server = new CannedHttpServer(200, [], silent: true);

        // The request's own limit must strike long before the twenty seconds Run allows; otherwise
        // Run's assertion fails first.
        using var request = Run(new WebRequest(server.Url) { Timeout = 1 });

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not a url")]
    public void OtherSchemesAndNonUrlsAreRefused(string url)
    {
        // A url that cannot be used does not throw from Get or Send; it ends the request with a
        // result like any other failure.
        using var request = Run(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }

    [Fact]
    public void FileUrlsReadPackagedFiles()
    {
        var body = Body(1000);
        var path = Path.Combine(folder, "packed.bin");
        File.WriteAllBytes(path, body);

        using var found = Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        // The path has no file behind it, and this too must come back as an error on the request,
        // not as an exception.
        using var missing = Run(WebRequest.Get(new Uri(path + ".none").AbsoluteUri));

        Assert.Equal(body, found.Data);
        Assert.True(missing.IsError);
    }

    [Theory]
    [InlineData("")]
    [InlineData("bad\0name.bin")]
    public void AnUnusableTargetPathEndsTheRequestAsAnError(string target)
    {
        var path = Path.Combine(folder, "packed.bin");
        File.WriteAllBytes(path, Body(10));

        // The source file exists and is readable, so the failure can only come from the target: an
        // empty path, or one with a null character in it.
        using var request = Run(new WebRequest(new Uri(path).AbsoluteUri) { SaveToFile = target });

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void SavedBodyReplacesTheFileOnlyWhenComplete()
    {
        var body = Body(500_000);
        var target = Path.Combine(folder, "bundle.ab");
        File.WriteAllText(target, "old");
        // The server breaks off after 100,000 of 500,000 bytes. The old content must survive,
        // which means the partial body may not be written over the target as it arrives.
        using (var cut = new CannedHttpServer(200, body, cutAfter: 100_000))
        {
            using var failed = Run(new WebRequest(cut.Url) { SaveToFile = target });
            Assert.Equal(WebRequestResult.ConnectionError, failed.Result);
        }
        Assert.Equal("old", File.ReadAllText(target));
        // The target is the sole file left, so the failed attempt also removed its temporary file.
        Assert.Equal(["bundle.ab"], Directory.GetFiles(folder).Select(Path.GetFileName));

        using var whole = new CannedHttpServer(200, body);
        using var saved = Run(new WebRequest(whole.Url) { SaveToFile = target });

        Assert.Equal(WebRequestResult.Success, saved.Result);
        // A saved body goes to the file and is not kept in memory as well.
        Assert.Null(saved.Data);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(["bundle.ab"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    private string[] FilesInFolder() => Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order().ToArray();

    /// <summary>
    /// The number is the length of the canned body. It matters just in the last row, where 10,000
    /// bytes exceed the limit of 4096; the two faulty servers never use the body they are given.
    /// </summary>
    public static TheoryData<string, CannedFault, int> TooLarge() => new()
    {
        { "endless body without a length", CannedFault.Endless, 0 },
        { "announced length over the limit", CannedFault.Oversized, 0 },
        { "body with its length over the limit", CannedFault.None, 10_000 },
    };

    /// The moment a failed save reports done, its temporary file is gone: the caller may look at
    /// the folder at once (a tight wait, repeated, since the old fault was a narrow race).
    [Fact]
    public void AFailedSaveLeavesNoTemporaryFileOnceDone()
    {
        var target = Path.Combine(folder, "bundle.ab");
        File.WriteAllText(target, "old");
        using var server = new CannedHttpServer(200, Body(0), fault: CannedFault.Endless);
        // Each attempt saves to the same target, so a temporary file left by one attempt would
        // also show up in the next.
        for (int attempt = 0; attempt < 10; attempt++)
        {
            using var saved = new WebRequest(server.Url) { SaveToFile = target, MaxBytes = 4096 };
            saved.Send();
            var end = Environment.TickCount64 + 20000;
            while (!saved.IsDone)
            {
                Assert.True(Environment.TickCount64 < end, "the save did not end");
                // Spins instead of using Run, whose one-millisecond sleep could hide a temporary
                // file deleted just after IsDone is set.
                Thread.SpinWait(20);
            }

            Assert.Equal(WebRequestResult.DataProcessingError, saved.Result);
            Assert.Equal(["bundle.ab"], FilesInFolder());
        }
    }

    [Theory]
    [MemberData(nameof(TooLarge))]
    public void ABodyOverTheLimitIsRefusedAndTheOldFileStays(string name, CannedFault fault, int bodyLength)
    {
        var target = Path.Combine(folder, "bundle.ab");
        File.WriteAllText(target, "old");
        using var server = new CannedHttpServer(200, Body(bodyLength), fault: fault);

        using var saved = Run(new WebRequest(server.Url) { SaveToFile = target, MaxBytes = 4096 });
        // The same limit is tested without a target file, where the body would be kept in memory;
        // there must be no partial Data.
        using var kept = Run(new WebRequest(server.Url) { MaxBytes = 4096 });

        Assert.True(saved.Result == WebRequestResult.DataProcessingError, $"{name}: {saved.Result} {saved.Error}");
        Assert.Equal(WebRequestResult.DataProcessingError, kept.Result);
        Assert.Null(kept.Data);
        // The count may pass the limit by up to 81920 bytes, 86016 in total, but no further. That
        // shows the endless and the oversized transfers were stopped early.
        Assert.InRange((long)saved.DownloadedBytes, 0, 4096 + 81920);
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Equal(["bundle.ab"], FilesInFolder());
    }

    [Theory]
    [InlineData(false, 50_000)]
    [InlineData(true, 50_000)]
    // Past the size taken into memory whole: written and hashed as it streams in.
    [InlineData(false, WebRequest.BufferedBodyBytes + 1)]
    [InlineData(true, WebRequest.BufferedBodyBytes + 1)]
    public void OnlyABodyWithTheExpectedDigestReplacesTheFile(bool matches, int length)
    {
        var body = Body(length);
        var target = Path.Combine(folder, "bundle.ab");
        File.WriteAllText(target, "old");
        using var server = new CannedHttpServer(200, body);
        // The mismatch case expects a string of the right length for an MD5 in hex, so it is the
        // comparison that fails and not the format.
        string expected = matches ? Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body)) : new string('0', 32);

        using var request = Run(new WebRequest(server.Url) { SaveToFile = target, ExpectedMd5 = expected });

        Assert.Equal(matches ? WebRequestResult.Success : WebRequestResult.DataProcessingError, request.Result);
        // One assertion covers both outcomes: the new body when the digest matches, the untouched
        // old text when it does not.
        Assert.Equal(matches ? body : "old"u8.ToArray(), File.ReadAllBytes(target));
        Assert.Equal(["bundle.ab"], FilesInFolder());
        if (!matches)
        {
            // The error has to name the expected digest, so a log shows which version of the file
            // was wanted.
            Assert.Contains(expected, request.Error);
        }
    }

    [Fact]
    public async Task RangeRequestsGetTheirPartWithItsLength()
    {
        // The test servers speak real HTTP: a client that resumes gets 206 and the part's length.
        var body = Body(1000);
        using var server = new CannedHttpServer(200, body);
        using var client = new System.Net.Http.HttpClient();
        using var message = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, server.Url);
        // Both ends of an HTTP range are included, so 100 to 199 is 100 bytes; the C# slice
        // 100..200 leaves its end out and names the same bytes.
        message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(100, 199);

        using var response = await client.SendAsync(message);

        Assert.Equal(System.Net.HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(100, response.Content.Headers.ContentLength);
        Assert.Equal(body[100..200], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void TemporaryFilesLeftByAnEndedProcessAreDeletedAndNothingElse()
    {
        // A temporary name is a dot, the target's name, a dot, 32 hex digits and ".part". The
        // names to keep each lack a piece of that, such as the leading dot or the digits, so a
        // looser match would delete one of them.
        string[] stale = [".bundle.ab." + Guid.NewGuid().ToString("N") + ".part", ".x." + Guid.NewGuid().ToString("N") + ".part"];
        string[] kept = ["bundle.ab", "notes.part", ".bundle.ab.part", "bundle.ab." + Guid.NewGuid().ToString("N") + ".part"];
        foreach (string name in stale.Concat(kept))
        {
            File.WriteAllText(Path.Combine(folder, name), "x");
        }

        // The return value is the number of files deleted.
        Assert.Equal(2, WebRequest.DeleteTemporaryFiles(folder));

        Assert.Equal(kept.Order().ToArray(), FilesInFolder());
        // A folder that does not exist counts as having nothing to delete and does not throw.
        Assert.Equal(0, WebRequest.DeleteTemporaryFiles(Path.Combine(folder, "absent")));
    }

    [Fact]
    public void AResumableTaskPicksUpTheCompletionOnTheMainThread()
    {
        using var server = new CannedHttpServer(200, "hello"u8.ToArray());
        var world = new World();
        var runner = world.Create("runner").AddComponent<Runner>();
        int mainThread = Environment.CurrentManagedThreadId;
        string? text = null;
        int? seenOn = null;
        runner.StartTask(Fetch());

        var end = Environment.TickCount64 + 20000;
        while (text == null && Environment.TickCount64 < end)
        {
            // The download completes on its own, but the task resumes only while the world steps.
            // Without this call the loop would run until its time is up.
            world.Step(World.DefaultFrameSeconds);
            Thread.Sleep(1);
        }

        Assert.Equal("hello", text);
        Assert.Equal(mainThread, seenOn);

        IEnumerator Fetch()
        {
            // The using lives inside the iterator, so the request stays open across the yield and
            // is disposed when the task runs to its end.
            using var request = WebRequest.Get(server.Url).Send();
            yield return Wait.Until(() => request.IsDone);
            // Set before the text, because the loop above stops as soon as the text is there and
            // the thread is checked right after.
            seenOn = Environment.CurrentManagedThreadId;
            text = request.Text;
        }
    }

    /// <summary>
    /// An empty component, needed because StartTask is called on a component that belongs to a
    /// world.
    /// </summary>
    public sealed class Runner : Component
    {
    }
}
