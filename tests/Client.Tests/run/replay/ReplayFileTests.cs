using System.Buffers.Binary;
using System.Security.Cryptography;
using QZ.Client.run.replay;

namespace QZ.Client.Tests.run.replay;

public class ReplayFileTests
{
    private static ReplayFile Sample(int startFrame = 0)
    {
        var recorder = new ReplayRecorder();
        for (int t = 0; t < 600; t++)
        {
            float x = t < 200 ? 1f : t < 400 ? -0.5f : 0f;
            recorder.Tick(x, t % 300 < 150 ? 0.25f : -1f, t == 250 ? (byte)2 : (byte)0);
        }
        byte[] digest = SHA256.HashData("tables"u8);
        return recorder.Finish(7001, 2, 1001, 42, digest, 60, startFrame);
    }

    [Fact]
    public void WrittenReplayReadsBackWithEveryTicksInput()
    {
        ReplayFile original = Sample();
        byte[] bytes = original.Write();
        ReplayFile read = ReplayFile.Parse(bytes);

        Assert.Equal((7001, 2, 1001, 42, 600, 60), (read.StageId, read.NanDu, read.HeroId, read.Seed, read.TotalTicks, read.TickRate));
        Assert.Equal(original.TableDigest, read.TableDigest);
        Assert.Equal(original.Inputs, read.Inputs);
        // Only changes are kept: 600 ticks of input take a few dozen bytes.
        Assert.True(bytes.Length < 200, bytes.Length + " bytes");
        int cursor = 0;
        Assert.Equal(new ReplayInput(10, 127, 32, 0), read.InputAt(10, ref cursor));
        Assert.Equal(new ReplayInput(250, -64, -127, 2), read.InputAt(250, ref cursor));
        Assert.Equal(new ReplayInput(251, -64, -127, 0), read.InputAt(251, ref cursor));
        Assert.Equal(new ReplayInput(599, 0, -127, 0), read.InputAt(599, ref cursor));
    }

    /// Files of the first version, without a start frame, still read: their stage started at once.
    [Fact]
    public void AFirstVersionReplayStillReads()
    {
        ReplayFile original = Sample(startFrame: 77);
        byte[] v2 = original.Write();
        Assert.Equal(77, ReplayFile.Parse(v2).StartFrame);
        byte[] body = [.. v2.AsSpan(0, ReplayFile.Version1HeaderBytes), .. v2.AsSpan(ReplayFile.HeaderBytes, v2.Length - ReplayFile.HeaderBytes - ReplayFile.DigestBytes)];
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(4), 1);
        byte[] v1 = [.. body, .. SHA256.HashData(body)];

        ReplayFile read = ReplayFile.Parse(v1);

        Assert.Equal(0, read.StartFrame);
        Assert.Equal(original.Inputs, read.Inputs);
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "bad header" },
        { "other file", b => "<?xml"u8.ToArray(), "bad header" },
        { "cut in the header", b => b[..40], "cut short" },
        { "last byte cut", b => b[..^1], "checksum" },
        { "one input byte changed", b => Flip(b, ReplayFile.HeaderBytes + 1), "checksum" },
        { "seed changed", b => Flip(b, 20), "checksum" },
        { "newer version", b => Reseal(b, d => BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(4), 3)), "version 3" },
        { "negative start frame", b => Reseal(b, d => BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(64), -1)), "start frame" },
        { "zero tick rate", b => Reseal(b, d => BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(6), 0)), "tick rate" },
        { "negative tick count", b => Reseal(b, d => BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(56), -1)), "tick count" },
        { "input after the end", b => Reseal(b, d => BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(56), 5)), "after the end" },
        { "count beyond the bytes", b => Reseal(b, d => BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(60), int.MaxValue)), "input count" },
        { "count short of the bytes", b => Reseal(b, d => BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(60), 1)), "after the last input" },
        { "endless tick delta", b => Reseal(b, d => d.AsSpan(ReplayFile.HeaderBytes, 5).Fill(0xFF)), "tick delta" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedReplayIsRefusedWithItsReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        byte[] bytes = damage(Sample().Write());

        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(bytes));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 127)]
    [InlineData(-1f, -127)]
    [InlineData(5f, 127)]
    [InlineData(float.NaN, 0)]
    [InlineData(float.NegativeInfinity, 0)]
    public void AxisIsQuantisedWithinTheStoredRange(float axis, sbyte stored) =>
        Assert.Equal(stored, ReplayRecorder.Quantise(axis));

    private static byte[] Flip(byte[] b, int at)
    {
        byte[] copy = (byte[])b.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    // Changes a field and writes a matching checksum, as a hand-made file would.
    private static byte[] Reseal(byte[] b, Action<byte[]> change)
    {
        byte[] copy = (byte[])b.Clone();
        change(copy);
        SHA256.HashData(copy.AsSpan(0, copy.Length - ReplayFile.DigestBytes), copy.AsSpan(copy.Length - ReplayFile.DigestBytes));
        return copy;
    }
}
