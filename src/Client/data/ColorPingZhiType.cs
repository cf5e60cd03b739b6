namespace QZ.Client.data;

/// Quality levels of props, heroes, treasures and cards.
public enum ColorPingZhiType
{
    AnHei = 0,
    PingYong = 1,
    YouXiu = 2,
    JiPing = 3,
    ChuanShuo = 4,
    XianPing = 5,
}
