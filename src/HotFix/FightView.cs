namespace HotILRuntime;

/// The one dialog of the fight window that is open, if any.
public enum FightView
{
    None,
    Pause,
    Attributes,
    Cards,
    BossRewards,
    Treasures,
    Result,
}
