/*
 * Tests EncodeTool on two levels: single values, compared byte for byte with ReferencePeer, and
 * messages, whose body is two int codes plus an optional value and whose packet adds a length
 * prefix. EncodeTool.Output is static, so the constructor points it at this instance's list and
 * Dispose puts the old sink back. Tests then read that list to see what was reported. The
 * collection at the end keeps other collections from running while the sink is swapped.
 */
using System.Buffers.Binary;

namespace QZ.Protocol.Tests;

[Collection(nameof(EncodeToolOutput))]
public class EncodeToolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty and counts lines of
    /// one case.
    /// </summary>
    private readonly List<string> lines = new();
    private readonly Action<string> previous;

    public EncodeToolTests()
    {
        previous = EncodeTool.Output;
        EncodeTool.Output = lines.Add;
    }

    public void Dispose() => EncodeTool.Output = previous;

    /// <summary>
    /// The 300-character text takes 900 UTF-8 bytes, so its length no longer fits one 7-bit group:
    /// 900 = 7 * 128 + 4 is written as 84 07.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        "hi", "", "登录;1001/2@x", new string('长', 300), 0, 42, -1, int.MinValue, int.MaxValue,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EncodeObjMatchesThePeerByteForByte(object value)
    {
        Assert.Equal(ReferencePeer.Serialize(value), EncodeTool.EncodeObj(value));
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void DecodeObjReadsWhatThePeerWrites(object value)
    {
        // Checks both directions against the peer, so an error made alike in EncodeObj and
        // DecodeObj cannot cancel itself out.
        Assert.Equal(value, EncodeTool.DecodeObj(ReferencePeer.Serialize(value)));
        Assert.Equal(value, ReferencePeer.Deserialize(EncodeTool.EncodeObj(value)!));
    }

    [Fact]
    public void KnownBytesOfTextAndInt()
    {
        // A 17-byte header, then the string record: type 06, id 1, length 2, "hi", and the end
        // byte 0B.
        Assert.Equal(Convert.FromHexString("0001000000FFFFFFFF01000000000000000601000000026869" + "0B"),
            EncodeTool.EncodeObj("hi"));
        byte[] int42 = EncodeTool.EncodeObj(42)!;
        // The stream ends with the int as four little-endian bytes, 42 = 2A 00 00 00, followed by
        // the end byte.
        Assert.Equal(Convert.FromHexString("2A0000000B"), int42[^5..]);
    }

    [Theory]
    [InlineData(1.5)]
    [InlineData(7L)]
    [InlineData(true)]
    public void UnsupportedValueWritesTheReasonAndGivesNoBytes(object value)
    {
        Assert.Null(EncodeTool.EncodeObj(value));
        // Counted before EncodeMsg runs, so the line belongs to EncodeObj alone.
        Assert.Single(lines);
        Assert.Throws<ArgumentException>(() => EncodeTool.EncodeMsg(new NetMsg(1, 2, value)));
    }

    public static TheoryData<string, byte[]> BadStreams()
    {
        // Offsets used below: the version starts at 9, the first record's type is at 17, its id at
        // 18 to 21 and the string length at 22.
        byte[] text = ReferencePeer.Serialize("hello");
        byte[] number = ReferencePeer.Serialize(42);
        byte[] hugeString = (byte[])text.Clone();
        hugeString[22] = 0xFF; // length prefix starts a five-byte form that overruns the stream
        byte[] otherClass = ReferencePeer.Serialize(42L);
        byte[] wrongVersion = (byte[])text.Clone();
        wrongVersion[9] = 2;
        byte[] otherMember = ReferencePeer.Serialize(42);
        // Index 6 is the last letter of "m_value", so the member becomes "m_valuf" while the
        // length stays the same.
        otherMember[otherMember.AsSpan().IndexOf("m_value"u8) + 6] = (byte)'f';
        byte[] wrongRecord = (byte[])text.Clone();
        wrongRecord[17] = (byte)0x10;
        var data = new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "header only", text[..17] },
            { "no end", text[..^1] },
            { "cut int", number[..^3] },
            { "trailing bytes", [.. text, 0] },
            { "huge string length", hugeString },
            { "other class", otherClass },
            { "other member", otherMember },
            { "wrong version", wrongVersion },
            { "wrong record", wrongRecord },
            { "other root type", ReferencePeer.Serialize(new List<int> { 1 }) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void UnreadableValueIsNullWithTheFixedText(string name, byte[] stream)
    {
        Assert.Null(EncodeTool.DecodeObj(stream));
        // The case name is the assertion message, because the bytes alone would not tell which
        // stream failed.
        Assert.True(lines.Count == 1 && lines[0].StartsWith("二进制序列化成类失败:"), name);
    }

    [Fact]
    public void TheRefusedClassIsNamedInTheLine()
    {
        Assert.Null(EncodeTool.DecodeObj(ReferencePeer.Serialize(42L)));
        Assert.Contains("System.Int64", Assert.Single(lines));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("玩家;1")]
    [InlineData(77)]
    public void BodyInsideALargerBufferDecodesIntoTheGivenMessage(object? value)
    {
        byte[] body = EncodeTool.EncodeMsg(new NetMsg(3, 4, value));
        // Two bytes before the body and one after it: reading from offset 0, or past the given
        // length, would change the result.
        byte[] buffer = [0xEE, 0xEE, .. body, 0xEE];
        var reuse = new NetMsg(9, 9, "old");
        NetMsg? msg = EncodeTool.DecodeMsg(buffer, 2, body.Length, lines.Add, reuse);
        // The passed message itself must come back, with its old codes and "old" overwritten, even
        // when the new value is null.
        Assert.Same(reuse, msg);
        Assert.Equal((3, 4, value), (reuse.opCode, reuse.subCode, reuse.value));
        Assert.Empty(lines);
    }

    [Fact]
    public void MessageWithoutValueIsATwelveBytePacket()
    {
        byte[] packet = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(3, -4, null)));
        // Length 8 for the two codes, then 3, then -4 in two's complement; a null value adds no
        // bytes.
        Assert.Equal(Convert.FromHexString("0800000003000000FCFFFFFF"), packet);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("玩家;1")]
    [InlineData(77)]
    public void MessageRoundTrips(object? value)
    {
        NetMsg msg = EncodeTool.DecodeMsg(EncodeTool.EncodeMsg(new NetMsg(1001, 2, value)))!;
        Assert.Equal((1001, 2, value), (msg.opCode, msg.subCode, msg.value));
    }

    [Fact]
    public void BodyWithBadValueKeepsItsCodes()
    {
        // Codes 1 and 2 are followed by a lone byte 9, which is no readable value: the value
        // becomes null and one line is written, but the message survives.
        NetMsg msg = EncodeTool.DecodeMsg([1, 0, 0, 0, 2, 0, 0, 0, 9])!;
        Assert.Equal((1, 2, (object?)null), (msg.opCode, msg.subCode, msg.value));
        Assert.StartsWith("二进制序列化成类失败:", Assert.Single(lines));
    }

    /// <summary>
    /// Both lengths are below the eight bytes that the two codes need.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void ShortBodyIsDroppedAndLogged(int length)
    {
        Assert.Null(EncodeTool.DecodeMsg(new byte[length]));
        Assert.Single(lines);
    }

    [Fact]
    public void PacketsSplitAndJoinedComeOutWhole()
    {
        byte[] a = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(1, 1, "first")));
        byte[] b = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(2, 2, 5)));
        byte[] stream = [.. a, .. b];
        // Small chunks split prefixes and bodies at different places; the last size delivers both
        // packets at once, so the inner loop must take two from the cache.
        foreach (int chunk in new[] { 1, 2, 3, 5, stream.Length })
        {
            var cache = new List<byte>();
            var got = new List<NetMsg>();
            for (int i = 0; i < stream.Length; i += chunk)
            {
                cache.AddRange(stream.Skip(i).Take(chunk));
                while (EncodeTool.DecodePacket(cache) is { } body)
                {
                    got.Add(EncodeTool.DecodeMsg(body)!);
                }
            }
            Assert.Equal(new object[] { "first", 5 }, got.Select(m => m.value!));
            // Decoded packets must have been removed from the cache, or they would be delivered
            // again.
            Assert.Empty(cache);
        }
    }

    /// <summary>
    /// Three ways to have no packet: fewer than four prefix bytes, a length of 9 with eight bytes
    /// present, and a length of -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 8, 0, 0 })]
    [InlineData(new byte[] { 9, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void IncompleteOrNegativePacketLeavesTheCacheUntouched(byte[] bytes)
    {
        var cache = new List<byte>(bytes);
        Assert.Null(EncodeTool.DecodePacket(cache));
        Assert.Equal(bytes, cache);
    }

    [Fact]
    public void EncodePacketPrefixesTheLength()
    {
        byte[] packet = EncodeTool.EncodePacket([5, 6, 7]);
        // The prefix counts the body without itself: 3 here, not 7.
        Assert.Equal(3, BinaryPrimitives.ReadInt32LittleEndian(packet));
        Assert.Equal(new byte[] { 5, 6, 7 }, packet[4..]);
    }

    [Fact]
    public void ChangeOverwritesAllFields()
    {
        var msg = new NetMsg(1, 2, "a");
        // The null must replace "a" rather than mean that the old value is kept.
        msg.Change(3, 4, null);
        Assert.Equal((3, 4, (object?)null), (msg.opCode, msg.subCode, msg.value));
        Assert.Equal((0, 0, (object?)null), (new NetMsg().opCode, new NetMsg().subCode, new NetMsg().value));
    }
}

/// <summary>
/// Marker class that carries the collection's settings; tests that replace EncodeTool.Output belong
/// in this collection.
/// </summary>
[CollectionDefinition(nameof(EncodeToolOutput), DisableParallelization = true)]
public class EncodeToolOutput
{
}
