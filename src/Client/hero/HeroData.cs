namespace QZ.Client.hero;

/// The attribute holder of a hero.
public sealed class HeroData : ShuXingHolder<QZHeroShuXingManager, HeroJiChuFightData, HeroXiuLianData, HeroShengHuoData>
{
}
