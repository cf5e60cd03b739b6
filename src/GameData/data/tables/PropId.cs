namespace QZ.Client.data.tables;

/// The prop ids the client itself names.
public enum PropId
{
    LingQi = 1001,
    ZhuJiDan = 1002,
    YuanYinDan = 1003,
    LingShi = 1004,
}
