using QZ.Client.hero;
using QZ.Client.run;
using QZ.Engine;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.run;

/// A treasure component holding the slot rule only: no treasure objects, fixed levels and texts.
public sealed class FakeHeroFaBao : Component, IHeroFaBao
{
    public FaBaoSlots Slots { get; set; } = new([]);

    public List<string> Bonuses { get; } = [];

    public List<int> allFaBaoMap => Slots.allFaBaoMap;

    /// A run hero with this component as its treasures, made the run manager's hero.
    public static FakeHeroFaBao RunHero(World world, params int[] slots)
    {
        SceneObject obj = world.Create("hero");
        var hero = obj.AddComponent<HeroMono>();
        var faBao = obj.AddComponent<FakeHeroFaBao>();
        faBao.Slots = new FaBaoSlots(slots);
        hero.faBaoMono = faBao;
        QZHeroRouGeManager.Instance.objHero = obj;
        return faBao;
    }

    public bool AddNewFaBao(int id) => Slots.AddNewFaBao(id);

    public int GetLv(int id) => id % 10;

    public string GetMsg(int id, int typeLv) => $"{id} level {typeLv}@second@third";

    public void AddFaBaoShuXing(int id, int pingZhiLv, int addCount) => Bonuses.Add($"{id}/{pingZhiLv}/{addCount}");
}
