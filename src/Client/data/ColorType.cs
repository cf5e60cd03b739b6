namespace QZ.Client.data;

/// Named text colours of `ColorTools.GetColorMsg`.
public enum ColorType
{
    HuangSe = 0,
    HongSe = 1,
    LvSe = 2,
    LanSe = 3,
    QingSe = 4,
    ZiSe = 5,
    HeiSe = 6,
    BaiSe = 7,
}
