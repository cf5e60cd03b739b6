/*
 * Checks that a recorded run survives being written and parsed, that older file versions still
 * load, and that damaged files are refused with a fitting reason. `Sample` feeds 600 ticks and
 * three choices to a `ReplayRecorder`, and the tests work on the bytes its file writes. The damage
 * cases go two ways: `Flip` leaves the checksum wrong, while `Reseal` renews it so that the parser
 * gets as far as checking the fields themselves.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using QZ.Client.run.replay;
using QZ.Engine.Time;

namespace QZ.Client.Tests.run.replay;

public class ReplayFileTests
{
    /// <summary>
    /// The 77 is the start frame the tests expect back. Fractions such as 1 / 60f have no exact
    /// binary form, so a clock stored with less precision would not compare equal.
    /// </summary>
    private static readonly WorldClock Clock = new(77, 64, 1.2833333333333334, 1.9, 1.28, 0.003333, 1 / 60f, 0.6f, 1);

    // Picks before tick 250: a card, then two boss rewards made in the same stop.
    private static ReplayFile Sample(WorldClock? clock = null)
    {
        var recorder = new ReplayRecorder();
        for (int t = 0; t < 600; t++)
        {
            if (t == 250)
            {
                // Choices are recorded before the tick they belong to, so all three carry tick 250
                // and must keep this order.
                recorder.Choice(2);
                recorder.Choice(StageChoice.FirstReward);
                recorder.Choice(StageChoice.CloseRewards);
            }

            // The x axis changes at ticks 200 and 400 and the y axis at 150, 300 and 450. Together
            // with the start that makes six different stretches of input, which is why the file
            // stays small.
            float x = t < 200 ? 1f : t < 400 ? -0.5f : 0f;
            recorder.Tick(x, t % 300 < 150 ? 0.25f : -1f);
        }
        byte[] digest = SHA256.HashData("tables"u8);
        return recorder.Finish(7001, 2, 1001, 42, digest, 50, clock ?? Clock);
    }

    [Fact]
    public void WrittenReplayReadsBackWithEveryTicksInput()
    {
        ReplayFile original = Sample();
        byte[] bytes = original.Write();
        ReplayFile read = ReplayFile.Parse(bytes);

        Assert.Equal((7001, 2, 1001, 42, 600, 50), (read.StageId, read.NanDu, read.HeroId, read.Seed, read.TotalTicks, read.TickRate));
        Assert.Equal(original.TableDigest, read.TableDigest);
        Assert.Equal(original.Inputs, read.Inputs);
        // The clocks come back to the bit, so a replay's first frame is its recording's.
        Assert.Equal(Clock, read.Clock);
        Assert.Equal(77, read.StartFrame);
        // Only changes are kept: 600 ticks of input take a couple of hundred bytes.
        Assert.True(bytes.Length < 260, bytes.Length + " bytes");
        // The cursor is passed by reference from call to call, and the ticks are asked for in
        // rising order.
        int cursor = 0;
        // Axes are stored as whole steps of 1/127: 1 becomes 127, 0.25 becomes 31.75 and so 32,
        // and -0.5 becomes -64.
        Assert.Equal(new ReplayInput(10, 127, 32, 0), read.InputAt(10, ref cursor));
        // The choice is 0 even at tick 250, where three were made: choices come from `NextChoice`,
        // which keeps a cursor of its own.
        Assert.Equal(new ReplayInput(250, -64, -127, 0), read.InputAt(250, ref cursor));
        Assert.Equal(new ReplayInput(251, -64, -127, 0), read.InputAt(251, ref cursor));
        Assert.Equal(new ReplayInput(599, 0, -127, 0), read.InputAt(599, ref cursor));
        int picks = 0;
        var taken = new List<(int, byte)>();
        while (read.NextChoice(ref picks, out ReplayInput pick))
        {
            taken.Add((pick.Tick, pick.Choice));
        }
        Assert.Equal([(250, 2), (250, StageChoice.FirstReward), (250, StageChoice.CloseRewards)], taken);
    }

    /// Files of older versions still read (without clocks), so tools can list them; this build
    /// does not play them.
    [Theory]
    [InlineData(1, ReplayFile.Version1HeaderBytes, 0)]
    [InlineData(2, ReplayFile.Version2HeaderBytes, 77)]
    public void OlderVersionsStillRead(int version, int headerBytes, int startFrame)
    {
        ReplayFile original = Sample();
        byte[] v3 = original.Write();
        // Builds an old file from a new one: the shorter header, then the input bytes that follow
        // the current header, without the old digest. The version is set before hashing, as the
        // digest covers it. Version 1 yields start frame 0, version 2 keeps 77, and neither has a
        // clock.
        byte[] body = [.. v3.AsSpan(0, headerBytes), .. v3.AsSpan(ReplayFile.HeaderBytes, v3.Length - ReplayFile.HeaderBytes - ReplayFile.DigestBytes)];
        BinaryPrimitives.WriteUInt16LittleEndian(body.AsSpan(4), (ushort)version);
        byte[] old = [.. body, .. SHA256.HashData(body)];

        ReplayFile read = ReplayFile.Parse(old);

        Assert.Equal((version, startFrame, (WorldClock?)null), (read.FormatVersion, read.StartFrame, read.Clock));
        Assert.Equal(original.Inputs, read.Inputs);
    }

    /// <summary>
    /// Each case holds a label, the damage and a part of the expected message. Resealed cases have
    /// a valid checksum, so a field check must refuse them. With the tick count set to 5, for
    /// instance, the inputs recorded from tick 150 on lie after the end.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "bad header" },
        { "other file", b => "<?xml"u8.ToArray(), "bad header" },
        { "cut in the header", b => b[..40], "cut short" },
        { "last byte cut", b => b[..^1], "checksum" },
        { "one input byte changed", b => Flip(b, ReplayFile.HeaderBytes + 1), "checksum" },
        { "seed changed", b => Flip(b, 20), "checksum" },
        { "newer version", b => Reseal(b, d => BinaryPrimitives.WriteUInt16LittleEndian(d.AsSpan(4), 4)), "version 4" },
        { "negative clock", b => Reseal(b, d => BinaryPrimitives.WriteDoubleLittleEndian(d.AsSpan(ReplayFile.Version2HeaderBytes + 16), -1)), "clocks" },
        { "clock not a number", b => Reseal(b, d => BinaryPrimitives.WriteDoubleLittleEndian(d.AsSpan(ReplayFile.Version2HeaderBytes + 40), double.NaN)), "clocks" },
        { "frame of a minute", b => Reseal(b, d => BinaryPrimitives.WriteSingleLittleEndian(d.AsSpan(ReplayFile.Version2HeaderBytes + 48), 60)), "clocks" },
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
        // The label is there to name the case in the test output; this line merely gives the
        // parameter a use.
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// Finite values beyond the range are clamped, so 5 gives 127, but NaN and infinity become 0
    /// and not an end of the range. Both ends are 127 steps from zero.
    /// </summary>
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
        // XOR with a value other than zero is sure to change the byte. The digest stays as it was
        // and no longer matches.
        copy[at] ^= 0x5A;
        return copy;
    }

    // Changes a field and writes a matching checksum, as a hand-made file would.
    private static byte[] Reseal(byte[] b, Action<byte[]> change)
    {
        byte[] copy = (byte[])b.Clone();
        change(copy);
        // The digest fills the last `DigestBytes` of the file and covers everything before them,
        // so it has to be computed after the change.
        SHA256.HashData(copy.AsSpan(0, copy.Length - ReplayFile.DigestBytes), copy.AsSpan(copy.Length - ReplayFile.DigestBytes));
        return copy;
    }
}
