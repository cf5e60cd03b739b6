namespace QZ.Client.hero;

/// Cultivation data of a character; the hero and enemy records share this shape.
public abstract class XiuLianData
{
    public int ZongJingJieXuLieLv { get; set; }

    public int MainLv { get; set; }

    public int FuLv { get; set; }

    public int LunHuiLv { get; set; }

    /// Spirit absorbed per unit of cultivation time.
    public int NaLingSuDu { get; set; }

    public int NaLingSuDuMax { get; set; }

    /// Cultivation needed for the next level: cultivation time × <see cref="NaLingSuDu"/>.
    public int ShengJiXiuWeiLv { get; set; }

    public int LingLiLv { get; set; }

    public int MoveSpeed { get; set; }
}
