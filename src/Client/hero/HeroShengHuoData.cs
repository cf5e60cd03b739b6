namespace QZ.Client.hero;

/// Life data of a hero.
public sealed class HeroShengHuoData : ShengHuoData
{
}
