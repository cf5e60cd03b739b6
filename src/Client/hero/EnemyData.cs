namespace QZ.Client.hero;

/// The attribute holder of an enemy.
public sealed class EnemyData : ShuXingHolder<QZEnemyShuXingManager, EnemyJiChuFightData, EnemyXiuLianData, EnemyShengHuoData>
{
}
