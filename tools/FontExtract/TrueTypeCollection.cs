/*
 * Rebuilds a face by reading its table directory from the collection, laying out a fresh header
 * and copying each table behind it. ExtractFace drives the work: FaceCount validates the
 * collection tag, ReadTables bounds-checks the table records, and FixHeadChecksum runs last
 * because it sums the finished bytes. Numbers are big-endian and pass through bounds-checked
 * readers, so truncated input raises InvalidDataException.
 */
using System.Buffers.Binary;

namespace QZ.Tools.FontExtract;

/// Pulls one face out of a TrueType collection (.ttc) as a standalone .ttf.
/// Faces in a collection share one file and may share tables; a standalone font
/// needs its own table directory whose offsets count from its own start.
public static class TrueTypeCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint HeadTag = 0x68656164; // "head"
    private const uint ChecksumMagic = 0xB1B0AFBA;
    private const int TableRecordSize = 16;
    private const int OffsetTableSize = 12;

    public static int FaceCount(ReadOnlySpan<byte> collection)
    {
        RequireCollection(collection);
        return (int)ReadUInt32(collection, 8);
    }

    public static byte[] ExtractFace(ReadOnlySpan<byte> collection, int face)
    {
        int count = FaceCount(collection);
        if (face < 0 || face >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(face), $"collection has {count} faces");
        }

        // The face offsets follow the 12-byte collection header, four bytes each, so face 1 is
        // read at byte 16. Each one counts from the start of the collection.
        int directory = checked((int)ReadUInt32(collection, 12 + 4 * face));
        int numTables = ReadUInt16(collection, directory + 4);
        var tables = ReadTables(collection, directory, numTables);

        int headerSize = OffsetTableSize + TableRecordSize * numTables;
        // With 10 tables the header takes 12 + 16 * 10 = 172 bytes, and a 5-byte table after it
        // occupies 8.
        int total = headerSize + tables.Sum(t => Pad4(t.Length));
        var output = new byte[total];

        // The offset table (version, count, search hints) is copied as is.
        collection.Slice(directory, OffsetTableSize).CopyTo(output);

        int cursor = headerSize;
        int headOffset = -1;
        for (int i = 0; i < tables.Length; i++)
        {
            var t = tables[i];
            int record = OffsetTableSize + TableRecordSize * i;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(record), t.Tag);
            // The stored checksum stays valid because the table's bytes are copied unchanged; only
            // its offset differs in the new file.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(record + 4), t.Checksum);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(record + 8), (uint)cursor);
            // The record keeps the unpadded length; padding counts only towards the next table's
            // position.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(record + 12), (uint)t.Length);
            collection.Slice(t.Offset, t.Length).CopyTo(output.AsSpan(cursor));
            if (t.Tag == HeadTag)
            {
                headOffset = cursor;
            }

            // The skipped padding bytes are already zero, as a new array is.
            cursor += Pad4(t.Length);
        }

        if (headOffset >= 0)
        {
            FixHeadChecksum(output, headOffset);
        }

        return output;
    }

    private static (uint Tag, uint Checksum, int Offset, int Length)[] ReadTables(
        ReadOnlySpan<byte> data, int directory, int numTables)
    {
        var tables = new (uint, uint, int, int)[numTables];
        for (int i = 0; i < numTables; i++)
        {
            int record = directory + OffsetTableSize + TableRecordSize * i;
            uint tag = ReadUInt32(data, record);
            uint checksum = ReadUInt32(data, record + 4);
            long offset = ReadUInt32(data, record + 8);
            long length = ReadUInt32(data, record + 12);
            // The sum is taken in long, so two large 32-bit values cannot wrap around and pass the
            // check. Passing also means both fit the int casts below.
            if (offset + length > data.Length)
            {
                throw new InvalidDataException($"table {TagText(tag)} lies outside the file");
            }

            tables[i] = (tag, checksum, (int)offset, (int)length);
        }
        return tables;
    }

    // The whole-font checksum lives in head and must be computed with itself zeroed.
    private static void FixHeadChecksum(byte[] font, int headOffset)
    {
        var adjustment = font.AsSpan(headOffset + 8, 4);
        adjustment.Clear();
        uint sum = 0;
        // The header and each padded table are multiples of four bytes, so this loop covers the
        // entire font.
        for (int i = 0; i + 4 <= font.Length; i += 4)
        {
            // The sum is meant to wrap modulo 2^32, as is the subtraction below.
            sum += BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(i));
        }

        BinaryPrimitives.WriteUInt32BigEndian(adjustment, ChecksumMagic - sum);
    }

    private static void RequireCollection(ReadOnlySpan<byte> data)
    {
        // 16 bytes hold the 12-byte header and one face offset.
        if (data.Length < 16 || ReadUInt32(data, 0) != CollectionTag)
        {
            throw new InvalidDataException("not a TrueType collection");
        }
    }

    /// <summary>
    /// Rounds up to a multiple of four: 5 gives 8, and 8 stays 8.
    /// </summary>
    private static int Pad4(int length) => (length + 3) & ~3;

    private static uint ReadUInt32(ReadOnlySpan<byte> data, int offset)
    {
        if (offset < 0 || offset + 4 > data.Length)
        {
            throw new InvalidDataException("truncated font file");
        }

        return BinaryPrimitives.ReadUInt32BigEndian(data.Slice(offset));
    }

    private static int ReadUInt16(ReadOnlySpan<byte> data, int offset)
    {
        if (offset < 0 || offset + 2 > data.Length)
        {
            throw new InvalidDataException("truncated font file");
        }

        return BinaryPrimitives.ReadUInt16BigEndian(data.Slice(offset));
    }

    /// <summary>
    /// Unpacks the tag from its high byte down, so 0x68656164 reads "head" in the error message.
    /// </summary>
    private static string TagText(uint tag) =>
        new([(char)(tag >> 24), (char)((tag >> 16) & 0xFF), (char)((tag >> 8) & 0xFF), (char)(tag & 0xFF)]);
}
