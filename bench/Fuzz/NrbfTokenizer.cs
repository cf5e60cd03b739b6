using System.Buffers.Binary;

namespace QZ.Fuzz;

/// What a span of a stream is, so that a mutation can change it as a unit.
public enum TokenKind
{
    /// A record type byte at the start of a record.
    RecordType,
    /// An object, metadata or library id (also a reference's target).
    Id,
    /// A member count, array length or null run length.
    Count,
    /// A member's binary type byte or a primitive type byte.
    TypeByte,
    /// The 7-bit length prefix of a string.
    StringLength,
    /// The UTF-8 bytes of a string.
    StringBody,
    /// A primitive value (list sizes and versions among them).
    Value,
    /// A whole record, from its type byte to its end.
    Record,
}

public readonly record struct Token(TokenKind Kind, int Offset, int Length);

/// A walker of the MS-NRBF grammar, written apart from the product's reader so that the fuzz
/// does not share its blind spots. It only needs to understand valid streams: it marks every
/// field of each record, and gives up (with what it found so far) on anything else.
public sealed class NrbfTokenizer
{
    private readonly byte[] data;
    private readonly List<Token> tokens = new();
    private readonly Dictionary<int, (byte[] Types, byte[] Primitives)> metadata = new();
    private int at;

    private NrbfTokenizer(byte[] data)
    {
        this.data = data;
    }

    public static List<Token> Tokenize(byte[] data)
    {
        var tokenizer = new NrbfTokenizer(data);
        try
        {
            tokenizer.Stream();
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException)
        {
        }
        return tokenizer.tokens;
    }

    private void Stream()
    {
        while (at < data.Length)
        {
            Record();
        }
    }

    private void Record()
    {
        int start = at;
        byte type = data[at];
        Mark(TokenKind.RecordType, 1);
        switch (type)
        {
            case 0:
                Int(TokenKind.Id);
                Int(TokenKind.Id);
                Int(TokenKind.Value);
                Int(TokenKind.Value);
                break;
            case 1:
                Int(TokenKind.Id);
                int metadataId = Int(TokenKind.Id);
                Values(metadata[metadataId]);
                break;
            case 4:
            case 5:
                ClassWithMembersAndTypes(system: type == 4);
                break;
            case 6:
                Int(TokenKind.Id);
                String();
                break;
            case 7:
                BinaryArray();
                break;
            case 9:
                Int(TokenKind.Id);
                break;
            case 10:
            case 11:
                break;
            case 12:
                Int(TokenKind.Id);
                String();
                break;
            case 13:
                Mark(TokenKind.Count, 1);
                break;
            case 14:
                Int(TokenKind.Count);
                break;
            case 15:
                PrimitiveArray();
                break;
            case 17:
                Int(TokenKind.Id);
                Items(Int(TokenKind.Count));
                break;
            default:
                throw new InvalidDataException("record type " + type);
        }
        tokens.Add(new Token(TokenKind.Record, start, at - start));
    }

    private void ClassWithMembersAndTypes(bool system)
    {
        int id = Int(TokenKind.Id);
        String();
        int count = Int(TokenKind.Count);
        for (int i = 0; i < count; i++)
        {
            String();
        }
        var types = new byte[count];
        var primitives = new byte[count];
        for (int i = 0; i < count; i++)
        {
            types[i] = data[at];
            Mark(TokenKind.TypeByte, 1);
        }
        for (int i = 0; i < count; i++)
        {
            switch (types[i])
            {
                case 0:
                case 7:
                    primitives[i] = data[at];
                    Mark(TokenKind.TypeByte, 1);
                    break;
                case 3:
                    String();
                    break;
                case 4:
                    String();
                    Int(TokenKind.Id);
                    break;
            }
        }
        if (!system)
        {
            Int(TokenKind.Id);
        }
        metadata[id] = (types, primitives);
        Values(metadata[id]);
    }

    private void Values((byte[] Types, byte[] Primitives) layout)
    {
        for (int i = 0; i < layout.Types.Length; i++)
        {
            if (layout.Types[i] == 0)
            {
                Mark(TokenKind.Value, PrimitiveSize(layout.Primitives[i]));
            }
            else
            {
                Value();
            }
        }
    }

    // A value in place: another record, possibly preceded by library records.
    private void Value()
    {
        while (data[at] == 12)
        {
            Record();
        }
        Record();
    }

    private void BinaryArray()
    {
        Int(TokenKind.Id);
        Mark(TokenKind.TypeByte, 1);
        Int(TokenKind.Count);
        int length = Int(TokenKind.Count);
        Mark(TokenKind.TypeByte, 1);
        String();
        Int(TokenKind.Id);
        Items(length);
    }

    private void Items(int length)
    {
        for (int i = 0; i < length;)
        {
            byte type = data[at];
            int runStart = at;
            Value();
            i += type switch
            {
                13 => data[runStart + 1],
                14 => BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(runStart + 1)),
                _ => 1,
            };
        }
    }

    private void PrimitiveArray()
    {
        Int(TokenKind.Id);
        int length = Int(TokenKind.Count);
        byte primitive = data[at];
        Mark(TokenKind.TypeByte, 1);
        for (int i = 0; i < length; i++)
        {
            Mark(TokenKind.Value, PrimitiveSize(primitive));
        }
    }

    private static int PrimitiveSize(byte primitive) => primitive switch
    {
        1 or 2 or 10 => 1,
        3 or 7 or 14 => 2,
        6 or 9 or 12 or 13 or 16 => 8,
        _ => 4,
    };

    private int Int(TokenKind kind)
    {
        int value = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(at, 4));
        Mark(kind, 4);
        return value;
    }

    private void String()
    {
        int start = at;
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = data[at++];
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }
        tokens.Add(new Token(TokenKind.StringLength, start, at - start));
        Mark(TokenKind.StringBody, length);
    }

    private void Mark(TokenKind kind, int length)
    {
        if (at + length > data.Length)
        {
            throw new InvalidDataException("past the end");
        }
        tokens.Add(new Token(kind, at, length));
        at += length;
    }
}
