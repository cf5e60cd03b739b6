namespace QZ.Client.hero;

/// Life data of a enemy.
public sealed class EnemyShengHuoData : ShengHuoData
{
}
