namespace QZ.Client.hero;

/// Cultivation data of a hero.
public sealed class HeroXiuLianData : XiuLianData
{
}
