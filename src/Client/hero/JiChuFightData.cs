namespace QZ.Client.hero;

/// Basic fight attributes of a character; the hero and enemy records share this shape.
public abstract class JiChuFightData
{
    /// Blood qi; becomes the holder's maximum health.
    public int XueQi { get; set; }

    public int TiLi { get; set; }

    public int JingSheng { get; set; }

    public int TiPo { get; set; }

    public int ShengShi { get; set; }

    /// Rage: 1000 from the main-level record, 0 from the reincarnation record.
    public int NouQi { get; set; }
}
