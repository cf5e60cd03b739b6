namespace QZ.Client.hero;

/// Basic fight attributes of a hero.
public sealed class HeroJiChuFightData : JiChuFightData
{
}
