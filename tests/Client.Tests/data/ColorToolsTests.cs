/*
 * Pins the colour tags, hex strings, colour values and frame paths that the colour tools give for
 * a type or level. What matters most is the answer outside the known range, which differs by
 * method: an empty string, white, or the colour of another level.
 */
using QZ.Client.data;
using QZ.Engine.Rendering;

namespace QZ.Client.Tests.data;

public class ColorToolsTests
{
    /// <summary>
    /// Types 0 and 7 still give a tag, while the values just outside, -1 and 8, give an empty
    /// string and so drop the message too.
    /// </summary>
    [Theory]
    [InlineData(0, "<color=#E29810>12</color>")]
    [InlineData(1, "<color=#E21014>12</color>")]
    [InlineData(7, "<color=#FFF9F9>12</color>")]
    [InlineData(8, "")]
    [InlineData(-1, "")]
    public void ColorTypeTags(int type, string expected) => Assert.Equal(expected, ColorTools.GetColorMsg("12", (ColorType)type));

    /// <summary>
    /// Here an unknown level such as 6 gets the colour of level 0, so the text stays visible,
    /// unlike the bare hex lookup below, which returns an empty string.
    /// </summary>
    [Theory]
    [InlineData(0, "<color=#4D4940>x</color>")]
    [InlineData(1, "<color=#2EB02A>x</color>")]
    [InlineData(5, "<color=#B0712A>x</color>")]
    [InlineData(6, "<color=#4D4940>x</color>")]
    public void QualityTags(int level, string expected) => Assert.Equal(expected, ColorTools.GetColorMsg("x", level));

    [Fact]
    public void HexTag() => Assert.Equal("<color=#123456>x</color>", ColorTools.GetColorMsg("x", "123456"));

    [Theory]
    [InlineData(0, "4D4940")]
    [InlineData(2, "2A35B0")]
    [InlineData(5, "B0712A")]
    [InlineData(6, "")]
    [InlineData(-1, "")]
    public void QualityHex(int level, string expected) => Assert.Equal(expected, ColorTools.GetPingZhiColorStr(level));

    [Theory]
    [InlineData(1, 46, 176, 42)]
    [InlineData(2, 42, 117, 176)]
    [InlineData(5, 176, 106, 42)]
    [InlineData(0, 255, 255, 255)]
    [InlineData(6, 255, 255, 255)]
    public void QualityColourValues(int level, int r, int g, int b) =>
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), ColorTools.GerColor(level));

    [Theory]
    [InlineData(1, "Assets/GameCS/Marrowdeep/Res/img/uiprop/kuang01.png")]
    [InlineData(5, "Assets/GameCS/Marrowdeep/Res/img/uiprop/kuang05.png")]
    [InlineData(0, "")]
    [InlineData(6, "")]
    public void FramePaths(int level, string expected) => Assert.Equal(expected, ColorTools.GetXiangKuangImgPathForPingZhi(level));

    /// <summary>
    /// Level 9 falls back to the colour of level 1. The hex text and the colour value must agree:
    /// 22 in hex is 34, so red is 34 / 255.
    /// </summary>
    [Theory]
    [InlineData(1, "22F600", 0x22, 0xF6, 0x00)]
    [InlineData(2, "00CCF5", 0x00, 0xCC, 0xF5)]
    [InlineData(3, "F500B1", 0xF5, 0x00, 0xB1)]
    [InlineData(4, "F58D00", 0xF5, 0x8D, 0x00)]
    [InlineData(9, "22F600", 0x22, 0xF6, 0x00)]
    public void CardLevelColours(int level, string hex, int r, int g, int b)
    {
        Assert.Equal(hex, ColorTools.Get1to4ColorStr(level));
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), ColorTools.GetNewColorBy1To4Lv(level));
    }
}
