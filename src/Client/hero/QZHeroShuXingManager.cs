namespace QZ.Client.hero;

/// The attribute formulas for heroes.
public sealed class QZHeroShuXingManager
    : ShuXingManager<QZHeroShuXingManager, HeroJiChuFightData, HeroXiuLianData, HeroShengHuoData>
{
}
