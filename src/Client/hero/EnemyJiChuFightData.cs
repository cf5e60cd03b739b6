namespace QZ.Client.hero;

/// Basic fight attributes of a enemy.
public sealed class EnemyJiChuFightData : JiChuFightData
{
}
