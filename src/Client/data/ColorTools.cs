using System.Globalization;
using QZ.Engine.Rendering;

namespace QZ.Client.data;

/// Rich-text colour tags and the quality colours. The tables differ between operations on
/// purpose (levels 2, 4 and 5): each operation keeps its own.
public static class ColorTools
{
    private const string CloseTag = "</color>";

    private static readonly string[] colorTypeTags =
    [
        "<color=#E29810>", "<color=#E21014>", "<color=#22E210>", "<color=#1068E2>",
        "<color=#10E2C8>", "<color=#D410E2>", "<color=#000000>", "<color=#FFF9F9>",
    ];

    private static readonly string[] pingZhiColors = ["4D4940", "2EB02A", "2A35B0", "9D2AB0", "B0882A", "B0712A"];

    private static readonly (byte R, byte G, byte B)[] levelColors =
    [
        (46, 176, 42), (42, 117, 176), (157, 42, 176), (176, 123, 42), (176, 106, 42),
    ];

    private const string FramePath = "Assets/GameCS/Marrowdeep/Res/img/uiprop/kuang0{0}.png";

    /// The text in the named colour; an unknown colour gives an empty text.
    public static string GetColorMsg(string str, ColorType colorType)
    {
        int index = (int)colorType;
        return index >= 0 && index < colorTypeTags.Length ? colorTypeTags[index] + str + CloseTag : "";
    }

    /// The text in the colour of quality level 1 to 5; other levels get the dark colour.
    public static string GetColorMsg(string strMsg, int pingZhiLv)
    {
        string color = pingZhiLv >= 1 && pingZhiLv <= 5 ? pingZhiColors[pingZhiLv] : pingZhiColors[0];
        return GetColorMsg(strMsg, color);
    }

    /// The text in a colour given as six hex digits.
    public static string GetColorMsg(string str, string colorType) => "<color=#" + colorType + ">" + str + CloseTag;

    /// Six hex digits of quality 0 to 5; empty otherwise.
    public static string GetPingZhiColorStr(int typeColor) =>
        typeColor >= 0 && typeColor < pingZhiColors.Length ? pingZhiColors[typeColor] : "";

    public static string GetPingZhiColorStr(ColorPingZhiType typeColor) => GetPingZhiColorStr((int)typeColor);

    /// Colour value of quality level 1 to 5; white for any other level.
    public static Color GerColor(int lv)
    {
        if (lv < 1 || lv > levelColors.Length)
        {
            return Color.White;
        }
        var (r, g, b) = levelColors[lv - 1];
        return new Color(r / 255f, g / 255f, b / 255f, 1f);
    }

    /// Frame picture of quality level 1 to 5; empty for any other level.
    public static string GetXiangKuangImgPathForPingZhi(int lv) =>
        lv >= 1 && lv <= 5 ? string.Format(CultureInfo.InvariantCulture, FramePath, lv) : "";

    /// Hex colour of card level 2 to 4; every other level is green.
    public static string Get1to4ColorStr(int lv1to4) => lv1to4 switch
    {
        2 => "00CCF5",
        3 => "F500B1",
        4 => "F58D00",
        _ => "22F600",
    };

    public static Color GetNewColorBy1To4Lv(int lv1to4)
    {
        string hex = Get1to4ColorStr(lv1to4);
        return new Color(HexByte(hex, 0) / 255f, HexByte(hex, 2) / 255f, HexByte(hex, 4) / 255f, 1f);
    }

    private static int HexByte(string hex, int at) =>
        int.Parse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
