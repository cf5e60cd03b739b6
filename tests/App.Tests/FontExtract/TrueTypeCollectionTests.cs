/*
 * Builds a small font collection in memory, has a face extracted from it, and reads the resulting
 * font back with a parser of its own. TwoFaces lays out the bytes with WriteRecord, and Table
 * looks a table up in the output by its tag, so the checks do not lean on the extractor's own
 * reading code. All numbers are big-endian, as the font format requires.
 */
using System.Buffers.Binary;
using QZ.Tools.FontExtract;

namespace QZ.App.Tests.FontExtract;

public sealed class TrueTypeCollectionTests
{
    private static uint Tag(string s) => BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(s));

    /// Two faces, each with its own head table, sharing one odd-length glyf table.
    private static (byte[] Collection, byte[][] Heads, byte[] Glyf) TwoFaces()
    {
        // The heads run 0 to 53 and 200 down to 147, so they differ at every byte and a mix-up of
        // the faces cannot go unnoticed.
        var heads = new[] { Enumerable.Range(0, 54).Select(i => (byte)i).ToArray(), Enumerable.Range(0, 54).Select(i => (byte)(200 - i)).ToArray() };
        byte[] glyf = [1, 2, 3, 4, 5, 6, 7];
        const int header = 12 + 4 * 2;
        const int directory = 12 + 16 * 2;
        // Tables start on multiples of four: each 54-byte head takes 56 bytes. With a 20-byte
        // header and two 44-byte directories, the heads lie at 108 and 164 and the glyf at 220.
        int head0 = header + 2 * directory, head1 = head0 + 56, glyfAt = head1 + 56;
        // Seven glyf bytes plus one of padding, 228 bytes in all.
        var ttc = new byte[glyfAt + 8];
        BinaryPrimitives.WriteUInt32BigEndian(ttc, Tag("ttcf"));
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 2);
        for (int face = 0; face < 2; face++)
        {
            int dir = header + face * directory;
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12 + 4 * face), (uint)dir);
            BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(dir), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(ttc.AsSpan(dir + 4), 2);
            // Both directories point at the same glyf offset, which is what makes the table
            // shared; records stand in ascending tag order.
            WriteRecord(ttc, dir + 12, "glyf", glyfAt, glyf.Length);
            WriteRecord(ttc, dir + 28, "head", face == 0 ? head0 : head1, 54);
        }
        heads[0].CopyTo(ttc, head0);
        heads[1].CopyTo(ttc, head1);
        glyf.CopyTo(ttc, glyfAt);
        return (ttc, heads, glyf);
    }

    /// <summary>
    /// A record is 16 bytes: tag, checksum, offset, length. The checksum at byte 4 stays zero here.
    /// </summary>
    private static void WriteRecord(byte[] ttc, int at, string tag, int offset, int length)
    {
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(at), Tag(tag));
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(at + 8), (uint)offset);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(at + 12), (uint)length);
    }

    private static byte[] Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record)) != Tag(tag))
            {
                continue;
            }

            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12));
            // Checked on every table looked up, as extraction has to place tables anew on
            // four-byte boundaries.
            Assert.Equal(0, offset % 4);
            return font.AsSpan(offset, length).ToArray();
        }
        throw new Xunit.Sdk.XunitException($"no {tag} table");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FaceComesOutWithItsOwnTablesAtItsOwnOffsets(int face)
    {
        var (ttc, heads, glyf) = TwoFaces();

        var font = TrueTypeCollection.ExtractFace(ttc, face);

        Assert.Equal(2, TrueTypeCollection.FaceCount(ttc));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(glyf, Table(font, "glyf"));
        var head = Table(font, "head");
        // Everything but the whole-font checksum (bytes 8..11) is the face's own head.
        Assert.Equal(heads[face].Take(8).Concat(heads[face].Skip(12)), head.Take(8).Concat(head.Skip(12)));
        // The adjustment in head is chosen so that all big-endian words of the font, added with
        // wraparound, give 0xB1B0AFBA. The loop also needs a length divisible by four, since a
        // shorter last word would throw.
        uint sum = 0;
        for (int i = 0; i < font.Length; i += 4)
        {
            sum += BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(i));
        }

        Assert.Equal(0xB1B0AFBAu, sum);
    }

    [Fact]
    public void RefusesWhatIsNotACollectionOrAFaceItLacks()
    {
        var (ttc, _, _) = TwoFaces();
        // Three refusals: zero bytes without the ttcf tag, index 2 where only 0 and 1 exist, and a
        // collection cut at 100 bytes, which keeps face 0's directory (20 to 63) but loses its
        // tables from 108 on.
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(new byte[64], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => TrueTypeCollection.ExtractFace(ttc, 2));
        Assert.Throws<InvalidDataException>(() => TrueTypeCollection.ExtractFace(ttc.AsSpan(0, 100), 0));
    }
}
