/*
 * Feeds the server broken, split and excessive input at the byte level and checks that the
 * connection, the stored data and the log stay in order. Message builds a valid frame through the
 * protocol's own encoder, and Packet puts a correct length before any body, so the tests can spoil
 * one layer at a time. A ping after the bad input serves as a barrier: its answer shows that the
 * server has worked through what came before on that connection and still finds the frame
 * boundaries.
 */
using System.Buffers.Binary;
using QZ.Protocol;

namespace QZ.Server.Tests;

/// Bad input is answered or dropped; the connection keeps working and nothing stored changes.
[Trait("Category", "Server")]
public class RobustnessTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// The "undecodable value" row takes bytes 4 to 11 of a valid packet, which are the op and sub
    /// header after the length, and puts ten bytes behind it that are no encoded value. The "huge
    /// numbers" row has a 20-digit number, too large even for a 64-bit integer.
    /// </summary>
    public static TheoryData<string, byte[]> BadPackets => new()
    {
        { "short body", Packet([1, 2, 3]) },
        { "empty body", Packet([]) },
        { "unknown op", Message(9, 1, "x") },
        { "unknown sub", Message(2, 99, 5) },
        { "int where text is due", Message(2, 4, 5) },
        { "text where int is due", Message(2, 2, "5") },
        { "no value", Message(3, 0, null) },
        { "undecodable value", Packet([.. Message(2, 4, "x").AsSpan(4, 8), 0, 1, 2, 3, 4, 5, 6, 7, 8, 9]) },
        { "oversized", Packet(new byte[100_000]) },
        { "malformed text", Message(2, 4, ";;;;") },
        { "huge numbers", Message(2, 4, "99999999999999999999;1002,5") },
    };

    [Theory]
    [MemberData(nameof(BadPackets))]
    public async Task BadPacketsLeaveTheConnectionAndTheStoreIntact(string name, byte[] packet)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        string props = await player.AskAsync(2, 2, player.Id);
        string heroes = await player.AskAsync(3, 0, player.Id);

        await player.SendRawAsync(packet);

        Assert.True(await player.PingAsync(), name);
        Assert.Equal(props, await player.AskAsync(2, 2, player.Id));
        Assert.Equal(heroes, await player.AskAsync(3, 0, player.Id));
    }

    [Fact]
    public async Task PacketsInPiecesAndBackToBackAreAllServedInOrder()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        // Three requests of different kinds, answered by 2/3, 1/1 and 4/13, so that a swap in the
        // order would show.
        byte[] stream = [.. Message(2, 2, player.Id), .. Message(1, 0, null), .. Message(4, 12, player.Id)];

        foreach (byte b in stream)
        {
            // Single bytes force the server to keep an unfinished length or body until the rest
            // arrives.
            await player.SendRawAsync([b]);
        }
        // Two whole runs in one write test the opposite: several frames in one read must all be
        // served.
        await player.SendRawAsync([.. stream, .. stream]);

        // The third 4/13 is the last answer due, so once it is here the other eight have come too
        // if the order holds.
        Assert.True(await player.WaitForCountAsync(4, 13, 3));
        var got = player.Drain();
        // Messages with op 0 are left out, as they do not answer the three requests.
        Assert.Equal(
            new[] { "2/3", "1/1", "4/13", "2/3", "1/1", "4/13", "2/3", "1/1", "4/13" },
            got.Where(m => m.opCode != 0).Select(m => $"{m.opCode}/{m.subCode}"));
    }

    [Fact]
    public async Task NegativeLengthClosesOnlyThatConnection()
    {
        await using var server = await TestServer.StartAsync();
        var bad = await server.ConnectAsync();
        var good = await server.PlayerAsync("hanli");

        // Four 0xFF bytes read as the length -1. No next frame can be found after that, so closing
        // is expected here, unlike for a bad body.
        await bad.SendRawAsync([0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3]);

        Assert.True(await bad.ClosesAsync());
        await server.WaitForLogAsync("negative packet length");
        Assert.True(await good.PingAsync());
    }

    [Fact]
    public async Task FloodsAreCutToTheRateLimitWithALogLine()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        byte[] beat = Message(1, 0, null);

        await client.SendRawAsync([.. Enumerable.Repeat(beat, 500).SelectMany(b => b)]);
        // With a burst of 80, 420 of the 500 beats are dropped, which reaches the 400 mark. Were
        // the default burst raised above 100, fewer than 400 would be dropped and this line would
        // never come.
        await server.WaitForLogAsync("dropped (400 so far)");

        // The clock stands still, so exactly the burst gets through; a second later the rate allows more.
        // The answers may still be on their way when the log line is written.
        Assert.True(await client.WaitForCountAsync(1, 1, 80));
        // The wait above is for 80 answers to arrive; this rules out that more did.
        Assert.Equal(80, client.Count(1, 1));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await client.PingAsync());
    }

    /// 400 KB of four-byte frames (empty bodies), then undecodable values and oversized bodies:
    /// the log takes at most the connection's line budget, and the connection still works.
    [Theory]
    [InlineData("empty bodies", 100_000)]
    [InlineData("undecodable values", 20_000)]
    [InlineData("oversized bodies", 200)]
    public async Task FloodsOfBadPacketsWriteABoundedLog(string kind, int count)
    {
        // The clock stands still, so the burst alone must cover 100,000 packets. Otherwise the
        // rate limit would drop them before their bodies are looked at.
        await using var server = await TestServer.StartAsync(o => o.MessagesPerSecond = o.MessageBurst = 1_000_000);
        var client = await server.ConnectAsync();
        // The packets are 4, 16 and 20,004 bytes long, so the counts give floods of about 400 KB,
        // 320 KB and 4 MB.
        byte[] packet = kind switch
        {
            "empty bodies" => Packet([]),
            "undecodable values" => Packet([.. Message(9, 4, "x").AsSpan(4, 8), 0, 1, 2, 3]),
            _ => Packet(new byte[20_000]),
        };
        // Lines from the start and the connection are subtracted, leaving those the flood caused.
        int linesBefore = server.Log.Recent.Count;

        await client.SendRawAsync([.. Enumerable.Repeat(packet, count).SelectMany(b => b)]);

        // Must come before the count, since lines could still be added until the flood is worked
        // through.
        Assert.True(await client.PingAsync(), kind);
        int lines = server.Log.Recent.Count - linesBefore;
        output.WriteLine($"{count} packets of {packet.Length} bytes ({kind}): {lines} log lines");
        // At least one line, so that a flood does not pass unnoticed, and at most 20 however many
        // packets were sent.
        Assert.InRange(lines, 1, 20);
    }

    [Fact]
    public async Task AForgedLineInAClassNameIsEscaped()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        // After the line break the text looks like a genuine log entry; written raw, it would
        // stand in the log as a line of its own.
        string forged = "X\n2026-12-01 12:00:00.000 INFO conn 1 (user 1): logged in";
        byte[] value = NrbfInt32WithClassName(forged);

        await client.SendRawAsync(Packet([.. Message(2, 2, null).AsSpan(4, 8), .. value]));
        await client.PingAsync();

        // The searched text means "unsupported class", the server's reason for rejecting the
        // value. The ping above ensures it has been logged.
        string line = Assert.Single(server.Log.Recent, l => l.Contains("不支持的类"));
        Assert.DoesNotContain('\n', line);
        // A verbatim string: the log must hold a backslash and the letter n in place of the line
        // break.
        Assert.Contains(@"X\n2026-12-01", line);
    }

    // The int32 value's stream with its class name swapped for `name`.
    private static byte[] NrbfInt32WithClassName(string name)
    {
        byte[] good = QZ.Protocol.Nrbf.NrbfValueCodec.Encode(5);
        string original = "System.Int32";
        // The name is preceded by its length, so one step back from its first byte is the length
        // byte, which has to be replaced as well.
        int at = IndexOf(good, System.Text.Encoding.UTF8.GetBytes(original)) - 1;
        byte[] nameBytes = System.Text.Encoding.UTF8.GetBytes(name);
        // The length is stored in groups of seven bits, so only below 128 does it fit the single
        // byte written below.
        Assert.True(nameBytes.Length < 128);
        // Skips the old length byte and the 12 characters of the old name; they are ASCII, so
        // characters and bytes count the same.
        return [.. good.AsSpan(0, at), (byte)nameBytes.Length, .. nameBytes, .. good.AsSpan(at + 1 + original.Length)];
    }

    /// <summary>
    /// First throws if the needle is missing, so a changed encoding fails here and not later with a
    /// strange packet.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle) =>
        Enumerable.Range(0, haystack.Length - needle.Length + 1).First(i => haystack.AsSpan(i, needle.Length).SequenceEqual(needle));

    private static byte[] Message(int op, int sub, object? value) =>
        EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(op, sub, value)));

    /// <summary>
    /// Writes the body's true length, little-endian, so the framing stays valid and only the body
    /// can be at fault. A false length has to be written by hand.
    /// </summary>
    private static byte[] Packet(byte[] body)
    {
        byte[] packet = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(packet, body.Length);
        body.CopyTo(packet, 4);
        return packet;
    }
}
