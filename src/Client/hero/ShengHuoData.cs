namespace QZ.Client.hero;

/// Life data of a character; the hero and enemy records share this shape.
public abstract class ShengHuoData
{
    public int MoveSpeed { get; set; }

    public int CaiJiSpeed { get; set; }

    public int LianDanWuXing { get; set; }

    public int QiaoJiangWuXing { get; set; }

    public int LianQiWuXing { get; set; }
}
