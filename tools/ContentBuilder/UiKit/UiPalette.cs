namespace QZ.ContentBuilder.UiKit;

/// The jade and gold colours of the game's interface.
public static class UiPalette
{
    public static readonly Rgba JadeDeep = Rgba.Hex("0B2624");
    public static readonly Rgba Jade = Rgba.Hex("1F6B5E");
    public static readonly Rgba JadeLight = Rgba.Hex("5CC4A2");
    public static readonly Rgba JadeGlow = Rgba.Hex("9BEBCF");
    public static readonly Rgba Gold = Rgba.Hex("E8C26A");
    public static readonly Rgba GoldDark = Rgba.Hex("8A5E1C");
    public static readonly Rgba GoldLight = Rgba.Hex("FFF0B8");
    public static readonly Rgba Ink = Rgba.Hex("061211");
    public static readonly Rgba SkyTop = Rgba.Hex("07141F");
    public static readonly Rgba SkyBottom = Rgba.Hex("1C4D4A");
    public static readonly Rgba Tap = Rgba.Hex("16B8C2");

    /// Frame colours of the quality levels 0 to 5 (the colours of the quality text).
    public static readonly Rgba[] PingZhi =
    [
        Rgba.Hex("8C877A"), Rgba.Hex("2EB02A"), Rgba.Hex("2A6BE0"), Rgba.Hex("9D2AB0"), Rgba.Hex("D9A42E"), Rgba.Hex("E0632A"),
    ];
}
