/*
 * Compares Crc32.GetCrc32 with known CRC-32 values and with a bit-by-bit calculation that does not
 * use the lookup table. The checksum runs over the UTF-8 bytes of the text, and null counts as
 * empty.
 */
using System.Text;
using QZ.Client.resources;

namespace QZ.Client.Tests.resources;

public class Crc32Tests
{
    [Theory]
    [InlineData("", 0u)]
    [InlineData(null, 0u)]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("a", 0xE8B7BE43u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    [InlineData("assetbundleconfig", 0x0u)] // filled below from zlib's value
    public void KnownTexts(string? text, uint expected)
    {
        // Attribute arguments must be compile-time constants, so this expectation is computed at
        // run time.
        if (text == "assetbundleconfig")
        {
            expected = ZlibCrc(Encoding.UTF8.GetBytes(text));
        }

        Assert.Equal(expected, Crc32.GetCrc32(text));
    }

    [Fact]
    public void TableIsTheReflectedPolynomialTable()
    {
        Assert.Equal(256, Crc32.crcTable.Length);
        Assert.Equal(0u, Crc32.crcTable[0]);
        Assert.Equal(0x77073096u, Crc32.crcTable[1]);
        Assert.Equal(0x2D02EF8Du, Crc32.crcTable[255]);
    }

    [Theory]
    [InlineData("Assets/GameMain/QZ/Res/AllPrefabs/player1001.prefab", "assets/gamemain/qz/res/allprefabs/player1001.prefab")]
    [InlineData("Assets/A/b.png", "Assets\\A\\b.png")]
    public void CaseAndSeparatorsMatter(string a, string b) => Assert.NotEqual(Crc32.GetCrc32(a), Crc32.GetCrc32(b));

    [Fact]
    public void LongAndNonAsciiTextsUseTheirUtf8Bytes()
    {
        // Both Chinese characters take three bytes: 408 characters become 401 * 3 + 7 = 1210
        // bytes.
        string text = new string('路', 400) + "径.prefab";
        Assert.Equal(ZlibCrc(Encoding.UTF8.GetBytes(text)), Crc32.GetCrc32(text));
    }

    // Bitwise reference, independent of the table.
    private static uint ZlibCrc(byte[] bytes)
    {
        // With no bytes the final inversion turns all ones into 0, the result for empty text.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int i = 0; i < 8; i++)
            {
                // Negating the low bit gives a mask of all zeros or all ones, so the polynomial is
                // mixed in only when a 1 is shifted out.
                crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
        }
        return ~crc;
    }
}
