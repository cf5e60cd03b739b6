namespace QZ.Client.stage;

/// Animation states shared by the hero, the enemies and the hero widgets.
public enum HeroAnimType
{
    Idle = 0,
    Run = 1,
    Die = 2,
    XiuLian01 = 3,
    XiuLian02 = 4,
    Attack01 = 5,
    Attack02 = 6,
    WaJue = 7,
    ShouShang = 8,
}
