namespace QZ.Client.hero;

/// The attribute formulas for enemies: the hero formulas with the enemy records.
public sealed class QZEnemyShuXingManager
    : ShuXingManager<QZEnemyShuXingManager, EnemyJiChuFightData, EnemyXiuLianData, EnemyShengHuoData>
{
}
