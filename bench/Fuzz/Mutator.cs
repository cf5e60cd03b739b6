using System.Buffers.Binary;
using System.Text;

namespace QZ.Fuzz;

/// Structure-aware mutations: each one changes a whole field or record of a valid stream
/// (a record type, an id, a count, a type byte, a string, a value, a record moved, dropped,
/// doubled or taken from another stream), the way a hostile peer would build its input.
public sealed class Mutator
{
    private static readonly int[] interestingInts =
    [
        0, 1, -1, 2, 3, 4, 7, 8, 16, 127, 128, 255, 256, 4096, 65535, 65536,
        (1 << 20) - 1, 1 << 20, (1 << 20) + 1, 1 << 24, int.MaxValue, int.MinValue, int.MaxValue / 8,
    ];

    // A string record in place of a reference: the shape that used to escape as a cast failure.
    private static readonly byte[] stringRecord = [6, 0x63, 0, 0, 0, 1, (byte)'x'];

    private readonly Random random;
    private readonly IReadOnlyList<FuzzSeed> seeds;
    private readonly List<Token>[] tokens;

    public Mutator(Random random, IReadOnlyList<FuzzSeed> seeds)
    {
        this.random = random;
        this.seeds = seeds;
        tokens = seeds.Select(s => NrbfTokenizer.Tokenize(s.Bytes)).ToArray();
    }

    /// A mutated copy of seed `index`: one to four changes, applied from the end of the stream
    /// backwards so that each one still lands on the field it was chosen for.
    public byte[] Mutate(int index)
    {
        byte[] data = seeds[index].Bytes;
        List<Token> fields = tokens[index];
        if (fields.Count == 0)
        {
            return data;
        }
        var chosen = Enumerable.Range(0, random.Next(1, 5))
            .Select(_ => fields[random.Next(fields.Count)])
            .DistinctBy(t => t.Offset)
            .OrderByDescending(t => t.Offset)
            .ThenBy(t => t.Length)
            .ToList();
        int limit = data.Length;
        foreach (Token token in chosen)
        {
            // Nested choices would overlap; keep only those wholly before the last change.
            if (token.Offset + token.Length > limit)
            {
                continue;
            }
            data = Apply(data, token);
            limit = token.Offset;
        }
        if (random.Next(50) == 0)
        {
            data = data[..random.Next(data.Length + 1)];
        }
        return data;
    }

    private byte[] Apply(byte[] data, Token token) => token.Kind switch
    {
        TokenKind.RecordType => Replace(data, token, [RecordTypeByte()]),
        TokenKind.Id => Replace(data, token, Int(random.Next(3) == 0 ? interestingInts[random.Next(interestingInts.Length)] : random.Next(-1, 12))),
        TokenKind.Count => token.Length == 1 ? Replace(data, token, [(byte)random.Next(256)]) : Replace(data, token, Int(InterestingInt())),
        TokenKind.TypeByte => Replace(data, token, [(byte)(random.Next(4) == 0 ? random.Next(256) : random.Next(0, 19))]),
        TokenKind.StringLength => Replace(data, token, StringLength()),
        TokenKind.StringBody => Replace(data, token, StringBody(token.Length)),
        TokenKind.Value => Replace(data, token, Value(token.Length)),
        _ => RecordChange(data, token),
    };

    private byte RecordTypeByte() => random.Next(8) switch
    {
        0 => (byte)random.Next(256),
        _ => (byte)random.Next(0, 23),
    };

    private int InterestingInt() => random.Next(3) switch
    {
        0 => random.Next(-2, 40),
        _ => interestingInts[random.Next(interestingInts.Length)],
    };

    private byte[] StringLength() => random.Next(4) switch
    {
        0 => [(byte)random.Next(128)],
        1 => [0xFF, 0xFF, 0xFF, 0xFF, 0x07],
        2 => [0x80, 0x80, 0x80, 0x80, 0x80, 0x01],
        _ => [(byte)(0x80 | random.Next(128)), (byte)random.Next(1, 128)],
    };

    private byte[] StringBody(int length) => random.Next(4) switch
    {
        0 => [],
        1 => Encoding.UTF8.GetBytes("line\nforged\r\u0007" + new string('x', random.Next(0, 8))),
        2 => [0xC3, 0x28, 0xFF, 0xFE],
        _ => Encoding.UTF8.GetBytes(new string('青', Math.Max(1, length / 3))),
    };

    private byte[] Value(int length)
    {
        var bytes = new byte[length];
        if (length == 4 && random.Next(2) == 0)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes, InterestingInt());
        }
        else
        {
            random.NextBytes(bytes);
        }
        return bytes;
    }

    private byte[] RecordChange(byte[] data, Token record)
    {
        switch (random.Next(6))
        {
            case 0:
                return Replace(data, record, []);
            case 1:
                return Insert(data, record.Offset + record.Length, data.AsSpan(record.Offset, record.Length).ToArray());
            case 2:
                return Replace(data, record, stringRecord);
            case 3:
                return Replace(data, record, NullRun());
            case 4:
                return Replace(data, record, [9, .. Int(random.Next(-1, 12))]);
            default:
                return Replace(data, record, ForeignRecord());
        }
    }

    private byte[] NullRun() => random.Next(3) switch
    {
        0 => [10],
        1 => [13, (byte)random.Next(256)],
        _ => [14, .. Int(InterestingInt())],
    };

    // A record of another seed, often of another shape.
    private byte[] ForeignRecord()
    {
        int other = random.Next(seeds.Count);
        var records = tokens[other].Where(t => t.Kind == TokenKind.Record).ToList();
        if (records.Count == 0)
        {
            return [];
        }
        Token pick = records[random.Next(records.Count)];
        return seeds[other].Bytes.AsSpan(pick.Offset, pick.Length).ToArray();
    }

    private static byte[] Int(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    private static byte[] Replace(byte[] data, Token token, byte[] with) =>
        [.. data.AsSpan(0, token.Offset), .. with, .. data.AsSpan(token.Offset + token.Length)];

    private static byte[] Insert(byte[] data, int at, byte[] what) =>
        [.. data.AsSpan(0, at), .. what, .. data.AsSpan(at)];
}
