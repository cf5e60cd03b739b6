/*
 * Computes how many ems a font spans from ascent to descent, which FontAtlas uses to convert em
 * sizes to pixel heights. EmHeight fetches two tables through Table, which scans the font's table
 * directory. Missing, short or implausible data leads to 1 instead of an exception.
 */
using System.Buffers.Binary;

namespace QZ.Engine.Raylib;

/// Reads the vertical metrics of a TrueType/OpenType file.
internal static class FontMetrics
{
    /// Ascent minus descent (the hhea values Raylib scales by) in ems; 1 when the tables
    /// cannot be read, which only makes the text a little smaller.
    public static float EmHeight(ReadOnlySpan<byte> font)
    {
        // The minimum lengths cover the last bytes read below: 18 to 19 in head, 6 to 7 in hhea.
        if (Table(font, "head") is not { Length: >= 20 } head || Table(font, "hhea") is not { Length: >= 8 } hhea)
        {
            return 1;
        }

        int unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(18));
        int ascent = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(4));
        int descent = BinaryPrimitives.ReadInt16BigEndian(hhea.AsSpan(6));
        // Descent is normally negative, so subtracting adds it: 1160 and -288 at 1000 units per em
        // give 1.448.
        return unitsPerEm > 0 && ascent > descent ? (float)(ascent - descent) / unitsPerEm : 1;
    }

    private static byte[]? Table(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12)
        {
            return null;
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(font.Slice(4));
        uint wanted = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (record + 16 > font.Length)
            {
                return null;
            }

            if (BinaryPrimitives.ReadUInt32BigEndian(font.Slice(record)) != wanted)
            {
                continue;
            }

            long offset = BinaryPrimitives.ReadUInt32BigEndian(font.Slice(record + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(font.Slice(record + 12));
            // The sum is done in long, so large 32-bit values cannot wrap past the bounds check.
            return offset + length <= font.Length ? font.Slice((int)offset, (int)length).ToArray() : null;
        }
        return null;
    }
}
