using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using QZ.Engine.Time;

namespace QZ.Client.run.replay;

/// A recorded run: the seed, what it was played with and the input changes per fixed tick.
/// Layout (little-endian): "QZRP", u16 version, u16 tick rate, i32 stage, i32 difficulty,
/// i32 hero, i32 seed, 32-byte table digest, i32 total ticks, i32 input count, i32 start frame
/// (version 2 on), the world's clocks at the stage's first frame (version 3: i64 frame, i64 fixed
/// ticks, f64 game, unscaled and fixed time, f64 tick accumulator, f32 frame delta, f32 unscaled
/// delta, f32 time scale), then per input a varint tick delta, axis x, axis y and choice bytes;
/// last a 32-byte SHA-256 of all bytes before it. Only changes are stored, so a run of a few
/// minutes takes a few kilobytes.
/// From version 3 an input with a choice is a pick made before its tick ran (several may share a
/// tick): one made while the stage stood still for an open choice, or a forced end at the start
/// of the tick. Older versions picked at the start of the tick and never stood still, so this
/// build reads them but cannot play them.
public sealed class ReplayFile
{
    public const int Version = 3;
    public const int DigestBytes = 32;
    public const int ClockBytes = 6 * 8 + 3 * 4;
    public const int Version2HeaderBytes = Version1HeaderBytes + 4;
    public const int HeaderBytes = Version2HeaderBytes + ClockBytes;

    /// Version 1 had no start frame: its stages started on the world's first frame.
    public const int Version1HeaderBytes = 4 + 2 + 2 + 4 * 4 + DigestBytes + 4 + 4;

    /// A little over ten hours at 60 ticks a second; no stage lasts that long.
    public const int MaxTicks = 60 * 60 * 60 * 10;

    /// Refused before anything is read: a larger file cannot be a run of at most `MaxTicks`.
    public const int MaxFileBytes = 16 << 20;

    private static ReadOnlySpan<byte> Magic => "QZRP"u8;

    public int TickRate { get; init; } = 60;
    public int StageId { get; init; }
    public int NanDu { get; init; }
    public int HeroId { get; init; }
    public int Seed { get; init; }
    public byte[] TableDigest { get; init; } = new byte[DigestBytes];
    public int TotalTicks { get; init; }

    /// The world frame on which the stage started (0: the first). The world's clocks at a frame
    /// follow from its number alone, so a replay started on the same frame ticks alike.
    public int StartFrame { get; init; }

    /// The world's clocks on the stage's first frame (version 3 on; null before).
    public WorldClock? Clock { get; init; }

    /// The version the file was written in; <see cref="Write"/> always writes <see cref="Version"/>.
    public int FormatVersion { get; init; } = Version;

    public IReadOnlyList<ReplayInput> Inputs { get; init; } = [];

    public byte[] Write()
    {
        if (TableDigest.Length != DigestBytes)
        {
            throw new ArgumentException("the table digest must be " + DigestBytes + " bytes");
        }

        using var buffer = new MemoryStream();
        Span<byte> header = stackalloc byte[HeaderBytes];
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], checked((ushort)TickRate));
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], StageId);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], NanDu);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], HeroId);
        BinaryPrimitives.WriteInt32LittleEndian(header[20..], Seed);
        TableDigest.CopyTo(header[24..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[56..], TotalTicks);
        BinaryPrimitives.WriteInt32LittleEndian(header[60..], Inputs.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header[64..], StartFrame);
        WorldClock clock = Clock ?? new WorldClock(0, 0, 0, 0, 0, 0, 0, 0, 1);
        Span<byte> c = header[Version2HeaderBytes..];
        BinaryPrimitives.WriteInt64LittleEndian(c, clock.FrameCount);
        BinaryPrimitives.WriteInt64LittleEndian(c[8..], clock.FixedTickCount);
        BinaryPrimitives.WriteDoubleLittleEndian(c[16..], clock.Now);
        BinaryPrimitives.WriteDoubleLittleEndian(c[24..], clock.UnscaledNow);
        BinaryPrimitives.WriteDoubleLittleEndian(c[32..], clock.FixedNow);
        BinaryPrimitives.WriteDoubleLittleEndian(c[40..], clock.Accumulator);
        BinaryPrimitives.WriteSingleLittleEndian(c[48..], clock.FrameDelta);
        BinaryPrimitives.WriteSingleLittleEndian(c[52..], clock.UnscaledDelta);
        BinaryPrimitives.WriteSingleLittleEndian(c[56..], clock.TimeScale);
        buffer.Write(header);
        int last = 0;
        foreach (ReplayInput input in Inputs)
        {
            if (input.Tick < last || input.Tick > TotalTicks)
            {
                throw new ArgumentException("inputs must be in tick order within the run");
            }

            WriteVarint(buffer, (uint)(input.Tick - last));
            buffer.WriteByte((byte)input.AxisX);
            buffer.WriteByte((byte)input.AxisY);
            buffer.WriteByte(input.Choice);
            last = input.Tick;
        }
        byte[] body = buffer.ToArray();
        byte[] file = new byte[body.Length + DigestBytes];
        body.CopyTo(file, 0);
        SHA256.HashData(body, file.AsSpan(body.Length));
        return file;
    }

    /// The digest the settlement carries: SHA-256 of the whole file, lower-case hex.
    public static string DigestOf(ReadOnlySpan<byte> file) => Convert.ToHexStringLower(SHA256.HashData(file));

    /// Reads and verifies a replay; throws <see cref="ReplayFormatException"/> for anything
    /// that is not a whole, unaltered replay of this version.
    public static ReplayFile Parse(ReadOnlySpan<byte> data)
    {
        if (data.Length > MaxFileBytes)
        {
            throw new ReplayFormatException($"replay of {data.Length} bytes is over the limit of {MaxFileBytes}");
        }

        if (data.Length < 4 || !data[..4].SequenceEqual(Magic))
        {
            throw new ReplayFormatException("not a replay file (bad header)");
        }

        if (data.Length < Version1HeaderBytes + DigestBytes)
        {
            throw new ReplayFormatException("replay file is cut short");
        }

        int version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version is < 1 or > Version)
        {
            throw new ReplayFormatException($"unsupported replay version {version}");
        }

        int headerBytes = version switch { 1 => Version1HeaderBytes, 2 => Version2HeaderBytes, _ => HeaderBytes };
        if (data.Length < headerBytes + DigestBytes)
        {
            throw new ReplayFormatException("replay file is cut short");
        }

        ReadOnlySpan<byte> body = data[..^DigestBytes];
        Span<byte> digest = stackalloc byte[DigestBytes];
        SHA256.HashData(body, digest);
        if (!digest.SequenceEqual(data[^DigestBytes..]))
        {
            throw new ReplayFormatException("replay checksum does not match: the file is damaged or altered");
        }

        int tickRate = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        if (tickRate is < 1 or > 1000)
        {
            throw new ReplayFormatException($"bad tick rate {tickRate}");
        }

        int totalTicks = BinaryPrimitives.ReadInt32LittleEndian(data[56..]);
        if (totalTicks < 0 || totalTicks > MaxTicks)
        {
            throw new ReplayFormatException($"bad tick count {totalTicks}");
        }

        int count = BinaryPrimitives.ReadInt32LittleEndian(data[60..]);
        // Each input takes at least four bytes, so the count is checked before the list is made.
        if (count < 0 || count > (body.Length - headerBytes) / 4)
        {
            throw new ReplayFormatException($"bad input count {count}");
        }

        var inputs = new List<ReplayInput>(count);
        int startFrame = version == 1 ? 0 : BinaryPrimitives.ReadInt32LittleEndian(data[64..]);
        if (startFrame < 0)
        {
            throw new ReplayFormatException($"bad start frame {startFrame}");
        }

        WorldClock? clock = version < 3 ? null : ReadClock(data[Version2HeaderBytes..]);
        int pos = headerBytes;
        long tick = 0;
        for (int i = 0; i < count; i++)
        {
            tick += ReadVarint(body, ref pos);
            if (tick > totalTicks)
            {
                throw new ReplayFormatException($"input {i} at tick {tick} lies after the end of the run ({totalTicks})");
            }

            if (pos + 3 > body.Length)
            {
                throw new ReplayFormatException("replay file is cut short inside an input");
            }

            inputs.Add(new ReplayInput((int)tick, (sbyte)body[pos], (sbyte)body[pos + 1], body[pos + 2]));
            pos += 3;
        }
        if (pos != body.Length)
        {
            throw new ReplayFormatException($"{body.Length - pos} bytes after the last input");
        }

        return new ReplayFile
        {
            TickRate = tickRate,
            StageId = BinaryPrimitives.ReadInt32LittleEndian(data[8..]),
            NanDu = BinaryPrimitives.ReadInt32LittleEndian(data[12..]),
            HeroId = BinaryPrimitives.ReadInt32LittleEndian(data[16..]),
            Seed = BinaryPrimitives.ReadInt32LittleEndian(data[20..]),
            TableDigest = data.Slice(24, DigestBytes).ToArray(),
            TotalTicks = totalTicks,
            StartFrame = startFrame,
            Clock = clock,
            FormatVersion = version,
            Inputs = inputs,
        };
    }

    private static WorldClock ReadClock(ReadOnlySpan<byte> c)
    {
        var clock = new WorldClock(
            BinaryPrimitives.ReadInt64LittleEndian(c), BinaryPrimitives.ReadInt64LittleEndian(c[8..]),
            BinaryPrimitives.ReadDoubleLittleEndian(c[16..]), BinaryPrimitives.ReadDoubleLittleEndian(c[24..]),
            BinaryPrimitives.ReadDoubleLittleEndian(c[32..]), BinaryPrimitives.ReadDoubleLittleEndian(c[40..]),
            BinaryPrimitives.ReadSingleLittleEndian(c[48..]), BinaryPrimitives.ReadSingleLittleEndian(c[52..]),
            BinaryPrimitives.ReadSingleLittleEndian(c[56..]));
        // Clocks no world can have (negative, not finite, a frame over a second) are refused.
        bool sound = clock.FrameCount >= 0 && clock.FixedTickCount >= 0
            && Time(clock.Now) && Time(clock.UnscaledNow) && Time(clock.FixedNow)
            && clock.Accumulator is >= 0 and < 1 && Delta(clock.FrameDelta) && Delta(clock.UnscaledDelta)
            && clock.TimeScale is >= 0 and <= 100;
        if (!sound)
        {
            throw new ReplayFormatException("bad start clocks");
        }

        return clock;

        static bool Time(double t) => double.IsFinite(t) && t >= 0;

        static bool Delta(float d) => float.IsFinite(d) && d is >= 0 and <= 1;
    }

    /// The next pick at or after `cursor` (an index into <see cref="Inputs"/>); the cursor moves
    /// past it. False when no pick is left.
    public bool NextChoice(ref int cursor, out ReplayInput choice)
    {
        for (; cursor < Inputs.Count; cursor++)
        {
            if (Inputs[cursor].Choice != 0)
            {
                choice = Inputs[cursor++];
                return true;
            }
        }
        choice = default;
        return false;
    }

    /// The joystick axis and choice on every tick, from the stored changes.
    public ReplayInput InputAt(int tick, ref int cursor)
    {
        while (cursor + 1 < Inputs.Count && Inputs[cursor + 1].Tick <= tick)
        {
            cursor++;
        }

        if (cursor < 0 || cursor >= Inputs.Count || Inputs[cursor].Tick > tick)
        {
            return new ReplayInput(tick, 0, 0, 0);
        }

        ReplayInput held = Inputs[cursor];
        return held with { Tick = tick, Choice = 0 };
    }

    public override string ToString() =>
        new StringBuilder().Append("replay v").Append(FormatVersion).Append(" stage ").Append(StageId)
            .Append(" difficulty ").Append(NanDu).Append(" hero ").Append(HeroId).Append(" seed ").Append(Seed)
            .Append(", ").Append(TotalTicks).Append(" ticks, ").Append(Inputs.Count).Append(" inputs").ToString();

    private static void WriteVarint(Stream stream, uint value)
    {
        while (value >= 0x80)
        {
            stream.WriteByte((byte)(value | 0x80));
            value >>= 7;
        }
        stream.WriteByte((byte)value);
    }

    private static uint ReadVarint(ReadOnlySpan<byte> data, ref int pos)
    {
        uint value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            if (pos >= data.Length)
            {
                throw new ReplayFormatException("replay file is cut short inside a tick delta");
            }

            byte b = data[pos++];
            if (shift == 28 && b > 0x0F)
            {
                throw new ReplayFormatException("tick delta out of range");
            }

            value |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }
        throw new ReplayFormatException("tick delta out of range");
    }
}
