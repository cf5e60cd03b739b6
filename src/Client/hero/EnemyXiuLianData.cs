namespace QZ.Client.hero;

/// Cultivation data of a enemy.
public sealed class EnemyXiuLianData : XiuLianData
{
}
