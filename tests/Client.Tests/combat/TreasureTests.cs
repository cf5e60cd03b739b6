/*
 * Checks how a hero's treasures are held in slots, cooled down, fired, levelled by cards and
 * turned into damage. Most tests create a hero through the rig, add or fetch a treasure by
 * template id, then either call it directly or let the rig run simulated seconds. Hit results are
 * read back from the enemy's and the hero's health, and shots are counted through the projectile
 * pool. The hero has to exist before a treasure is added, because the helper at the end looks up
 * the current hero.
 */
using System.Numerics;
using QZ.Client.combat;
using QZ.Client.Tests.data.tables;
using QZ.Engine;

namespace QZ.Client.Tests.combat;

/// <summary>
/// The tests swap the static random source and read singleton managers and pools, so they share a
/// collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class TreasureTests : IDisposable
{
    private readonly CombatRig rig;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets a rig of its own and
    /// Dispose tears it down afterwards.
    /// </summary>
    public TreasureTests(GameTableFixture tables) => rig = new CombatRig(tables);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// A zero marks an empty slot, and the object map holds an entry for filled slots alone. Hero
    /// 7003 has three slots and nothing in them, which is why many tests below use that hero as a
    /// clean start.
    /// </summary>
    [Theory]
    [InlineData(7001, new[] { 8001, 0, 0, 0 })]
    [InlineData(7002, new[] { 8005, 0, 0, 0 })]
    [InlineData(7003, new[] { 0, 0, 0 })]
    public void TheStartingTreasureDependsOnTheHero(int heroId, int[] slots)
    {
        var hero = rig.Hero(heroId);
        Assert.Equal(slots, hero.Fb().allFaBaoMap);
        Assert.Equal(slots.Count(s => s != 0), hero.Fb().allFaBaoObjMap.Count);
    }

    [Theory]
    [InlineData(8001, typeof(FaBaoQingYunJianMono))]
    [InlineData(8002, typeof(FaBaoQingLongFeiJianMono))]
    [InlineData(8003, typeof(FaBaoJianQiBoMono))]
    [InlineData(8004, typeof(FaBaoHuoQiuShuMono))]
    [InlineData(8005, typeof(FaBaoLingHuMono))]
    [InlineData(8006, typeof(FaBaoSanDanMono))]
    [InlineData(8007, typeof(FaBaoRongJieMono))]
    public void EachTreasureTemplateCarriesItsClassAndStartsCooling(int id, Type type)
    {
        // With the empty hero the added id must land in slot 0, which the last assertion relies
        // on.
        var hero = rig.Hero(7003);
        hero.Fb().AddNewFaBao(id);
        var t = (FaBaoLoopMono)hero.Fb().Treasure(id)!;
        Assert.IsType(type, t);
        Assert.True(t.isInCDing);
        Assert.Equal(1, hero.Fb().GetLv(id));
        Assert.Equal(id, hero.Fb().allFaBaoMap[0]);
    }

    /// <summary>
    /// Floor A steps in when the difference is zero or negative: 9 against 10 gives 5, while 11
    /// against 10 keeps its 1. Floors B and C act as minimums of 3 and 5, so with B a difference of
    /// 3 gives 3 and a difference of 4 stays 4.
    /// </summary>
    [Theory]
    // attack, defence, floor → damage before a critical hit
    [InlineData(10, 10, FaBaoFloor.A, 5)]
    [InlineData(11, 10, FaBaoFloor.A, 1)]
    [InlineData(14, 10, FaBaoFloor.A, 4)]
    [InlineData(9, 10, FaBaoFloor.A, 5)]
    [InlineData(10, 10, FaBaoFloor.B, 3)]
    [InlineData(13, 10, FaBaoFloor.B, 3)]
    [InlineData(14, 10, FaBaoFloor.B, 4)]
    [InlineData(10, 10, FaBaoFloor.C, 5)]
    [InlineData(15, 10, FaBaoFloor.C, 5)]
    [InlineData(16, 10, FaBaoFloor.C, 6)]
    public void FloorsReplaceSmallDifferences(int attack, int defence, FaBaoFloor floor, int expected)
    {
        // A crit chance of 0 can't be met by a roll from 1 to 100, so the expected numbers hold
        // even though the hit is made with crit switched on.
        rig.Hero(7003, change: d => d.BaoJiLv = 0);
        var treasure = AddTreasure<FaBaoSanDanMono>(8006);
        var enemy = rig.Enemy(6101, new Vector3(30, 0, 0), d => { d.HuDongJianShang = defence; d.XueLiang = 1000; });
        int dealt = FaBaoHit.Hit(treasure, enemy, attack, floor, crit: true, effect: false, lifeSteal: false);
        Assert.Equal(expected, dealt);
        Assert.Equal(1000 - expected, enemy.data!.XueLiang);
        Assert.Equal(expected, treasure.allShangHai);
    }

    /// <summary>
    /// In the first row the crit chance of 80 is capped at 60 and the life steal of 55 percent for
    /// 50 is capped at 40 percent for 30. A critical hit there deals 150 percent of 20 on top of
    /// 20, which is 50.
    /// </summary>
    [Theory]
    // hero crit chance, crit percent, life-steal chance and amount, attack against defence 0
    [InlineData(80, 150, 55, 50, 20)]
    [InlineData(30, 100, 10, 12, 20)]
    [InlineData(0, 150, 0, 10, 7)]
    [InlineData(100, 200, 100, 25, 9)]
    public void CriticalHitsAndLifeStealFollowTheCappedRolls(int baoJi, int baoJiShangHai, int xiXue, int xiXueLiang, int attack)
    {
        const int seed = 5;
        CombatMath.Source = new SeededRandom(seed);
        // The twin starts from the same seed and must draw in the same order as the hit does:
        // first the crit roll, then the life-steal roll, once each per hit. An extra, missing or
        // reordered draw in either place puts the two sequences out of step, even where a chance
        // is 0.
        var twin = new SeededRandom(seed);
        var hero = rig.Hero(7003, change: d =>
        {
            d.BaoJiLv = baoJi;
            d.BaoJiShangHai = baoJiShangHai;
            d.XiXueGaiLv = xiXue;
            d.XiXueLiang = xiXueLiang;
            d.XueLiang = 10;
        });
        var treasure = AddTreasure<FaBaoQingYunJianMono>(8001);
        var enemy = rig.Enemy(6101, new Vector3(30, 0, 0), d => { d.HuDongJianShang = 0; d.XueLiang = 1000; });
        for (int i = 0; i < 20; i++)
        {
            // Health is read before the hit, because the hit heals the hero in place and the
            // expected value builds on the old one.
            int health = hero.data!.XueLiang;
            int expected = attack;
            if (twin.Range(1, 100) <= Math.Min(baoJi, 60))
            {
                // The bonus is added to the base damage and the sum is cut down to a whole number.
                expected = (int)(baoJiShangHai / 100f * expected + expected);
            }

            int heal = twin.Range(1, 100) <= Math.Min(xiXue, 40) ? Math.Min(xiXueLiang, 30) : 0;
            Assert.Equal(expected, FaBaoHit.Hit(treasure, enemy, attack));
            // Healing stops at the hero's maximum health.
            Assert.Equal(Math.Min(health + heal, hero.data.XueLiangMax), hero.data.XueLiang);
        }
    }

    [Fact]
    public void AProjectileOfADisposedTreasureHurtsNobody()
    {
        rig.Hero(7003);
        var treasure = AddTreasure<FaBaoSanDanMono>(8006);
        var enemy = rig.Enemy(6101, new Vector3(30, 0, 0));
        int before = enemy.data!.XueLiang;
        // The treasure is disposed before its hit lands, as happens when a shot outlives its
        // owner. The hit must then return 0 and leave the enemy's health alone.
        treasure.Dispose();
        Assert.Equal(0, FaBaoHit.Hit(treasure, enemy, 100));
        Assert.Equal(before, enemy.data.XueLiang);
    }

    /// <summary>
    /// The bonus is a percentage taken off the base: 3.8 less 10 percent is 3.42. At 100 or 150
    /// percent the result would be zero or negative, so the one second minimum applies.
    /// </summary>
    [Theory]
    [InlineData(3.8f, 10, 3.42f)]
    [InlineData(3.8f, 100, 1f)]
    [InlineData(4f, 150, 1f)]
    [InlineData(3f, 0, 3f)]
    public void CooldownBonusesShortenTheCooldownDownToOneSecond(float baseCd, int bonus, float expected)
    {
        var hero = rig.Hero(7003);
        hero.addData!.AddLengQuanLv = bonus;
        // The base cooldown only selects a template that has it; the value used in the calculation
        // comes from that template.
        int id = baseCd switch { 3f => 8006, 4f => 8007, _ => 8004 };
        hero.Fb().AddNewFaBao(id);
        var t = (FaBaoLoopMono)hero.Fb().Treasure(id)!;
        Assert.Equal(expected, t.cd, 5);
    }

    [Fact]
    public void CardsRaiseTheLevelAndTheTextsShowTheValues()
    {
        var hero = rig.Hero(7003);
        hero.addData!.AddLengQuanLv = 10;
        hero.Fb().AddNewFaBao(8004);
        var t = (FaBaoLoopMono)hero.Fb().Treasure(8004)!;
        Assert.Equal("法宝属性@基础攻击力：12@冷却速度：3.42s", t.GetMsg(2));
        // A card text without a value is ignored, so the level stays at 1. Each text with an id
        // and a value raises the level by one, even "7;3", which leaves the attack bonus
        // untouched.
        t.AddShuXing("9024");
        Assert.Equal(1, t.lv);
        t.AddShuXing("7;3");
        Assert.Equal(2, t.lv);
        t.AddShuXing("9024;50");
        Assert.Equal(3, t.lv);
        // The 50 percent card lifts the base attack from 12 to 18. The bonus text below still
        // shows +0% cooldown, because the hero's own 10 percent is not counted there.
        Assert.Equal(18, t.jiChuShangHai);
        Assert.Equal("加成属性@攻击加成：+50%@冷却速度：+0%", t.GetMsg(3));
        Assert.Equal("1", t.GetMsg(0));
        Assert.Equal("1", t.GetMsg(5));
        Assert.Equal(3, hero.Fb().GetLv(8004));
        // For a treasure the hero doesn't own, the level reads 1 and the text is empty.
        Assert.Equal(1, hero.Fb().GetLv(8002));
        Assert.Equal("", hero.Fb().GetMsg(8002, 2));
        // The two amounts add up to 1000000040, but the text shows no more than 999999999.
        t.AddShangHai(999999990);
        t.AddShangHai(50);
        Assert.Equal("伤害：999999999", t.GetMsg(4));
    }

    [Fact]
    public void CardsGoToTheTreasureTheyBelongToAndFullSlotsTakeNoMore()
    {
        var hero = rig.Hero(7001);
        var announced = new List<int>();
        // Subscribed after the hero exists, so the starting treasure 8001 is not in the announced
        // list. The refused 8002 must not appear there either.
        QZ.Client.run.QZHeroRouGeFaBaoManager.Instance.AcOnNewFaBaoAdd += announced.Add;
        foreach (int id in new[] { 8004, 8006, 8007 })
        {
            Assert.True(hero.Fb().AddNewFaBao(id));
        }

        Assert.False(hero.Fb().AddNewFaBao(8002));
        Assert.Equal([8001, 8004, 8006, 8007], hero.Fb().allFaBaoMap);
        Assert.Equal([8004, 8006, 8007], announced);
        // The card id decides the owner: 9024 goes to 8004 and 9017 to 8001. One call raises the
        // level by one whatever the middle argument is, and the unknown 12345 changes nothing.
        hero.Fb().AddFaBaoShuXing(9024, 3, 50);
        hero.Fb().AddFaBaoShuXing(9017, 1, 10);
        hero.Fb().AddFaBaoShuXing(12345, 1, 10);
        Assert.Equal(18, ((FaBaoLoopMono)hero.Fb().Treasure(8004)!).jiChuShangHai);
        Assert.Equal(2, hero.Fb().GetLv(8004));
        Assert.Equal(3.42f, ((FaBaoLoopMono)hero.Fb().Treasure(8001)!).cd, 5);
        Assert.Equal(1, hero.Fb().GetLv(8006));
    }

    [Fact]
    public void ATreasurePickedMidRunWaitsOneFullCooldown()
    {
        rig.Hero(7003);
        // The ten seconds before the pick must not count towards the cooldown. The treasure cools
        // for 3 seconds, so nothing is lent after 2.9 and a shot must follow within the next half
        // second.
        rig.Run(10);
        var t = AddTreasure<FaBaoSanDanMono>(8006);
        rig.Enemy(6101, t.Transform.Position + new Vector3(4, 0, 0));
        rig.Run(2.9);
        Assert.Equal(0, GFLoadFeiDanPool.Instance.LentCount);
        Assert.True(rig.RunUntil(() => GFLoadFeiDanPool.Instance.LentCount > 0, 0.5));
    }

    [Fact]
    public void TheStoredSwordsDescribeReleaseSpeedAndLifeSteal()
    {
        var hero = rig.Hero(7001);
        var t = rig.Treasure<FaBaoQingYunJianMono>(hero);
        t.AddShuXing("9016;40");
        Assert.Equal("法宝属性@基础攻击力：20@释放速度：0.3s@储蓄个数：7@冷却速度：3.8s", t.GetMsg(2));
        Assert.Equal("加成属性@攻击加成：+0%@释放速度：+40%@冷却速度：+0%", t.GetMsg(3));
        // This treasure reports a life-steal total beside its damage, unlike 8004 in the card
        // test.
        Assert.Equal("伤害：0 吸血：0", t.GetMsg(4));
    }

    [Theory]
    [InlineData(13.5f, true)]
    [InlineData(14.5f, false)]
    public void ATreasureFiresOnlyAfterItsCooldownAndWithinRange(float distance, bool fires)
    {
        var hero = rig.Hero(7003);
        hero.Fb().AddNewFaBao(8006);
        var t = (FaBaoSanDanMono)hero.Fb().Treasure(8006)!;
        var at = t.Transform.Position + new Vector3(distance, 0, 0);
        rig.Enemy(6101, at);
        var ratios = new List<string>();
        QZ.Client.run.QZHeroRouGeManager.Instance.OnFaBaoLengQu += ratios.Add;
        rig.Run(2.9);
        Assert.True(t.isInCDing);
        Assert.Equal(0, GFLoadFeiDanPool.Instance.LentCount);
        // This brings the total to 3.15 seconds, just past the cooldown. With the enemy in range
        // seven shots leave and cooling starts again; out of range the treasure stays ready and
        // fires nothing.
        rig.Run(0.25);
        Assert.Equal(fires ? 7 : 0, GFLoadFeiDanPool.Instance.LentCount);
        Assert.Equal(fires, t.isInCDing);
        Assert.Contains("8006;1", ratios);
        // Progress arrives as id and ratio, and cutting to eight characters keeps "8006;0.5", so
        // any ratio beginning with 0.5 counts as half way.
        Assert.Contains("8006;0.5", ratios.Select(r => r[..Math.Min(r.Length, 8)]));
    }

    [Fact]
    public void TheScatterShotSendsSevenShotsAlongItsFan()
    {
        rig.Hero(7003);
        var t = AddTreasure<FaBaoSanDanMono>(8006);
        var a = t.Transform.Position;
        // The enemy stands straight along the X axis, so the fan's angles can be applied to the
        // unit X vector.
        rig.Enemy(6101, a + new Vector3(5, 0, 0));
        rig.RunUntil(() => GFLoadFeiDanPool.Instance.LentCount == 7, 5);
        var shots = rig.All<FaSheDanMono>().Where(s => s.isCanFight).ToList();
        Assert.Equal(7, shots.Count);
        // The middle shot is aimed at the enemy's own place, 5 units away, while the angled ones
        // are aimed 15 units out.
        var centre = new Vector3(a.X + 5, a.Y, 0);
        Assert.Contains(shots, s => Vector3.Distance(s.tarPos, centre) < 1e-3f);
        foreach (float angle in FaBaoSanDanMono.Angles)
        {
            var expect = a + CombatMath.Rotate(Vector3.UnitX, angle) * 15f;
            Assert.Contains(shots, s => Vector3.Distance(s.tarPos, new Vector3(expect.X, expect.Y, 0)) < 1e-3f);
        }
    }

    /// <summary>
    /// Needs a hero created through the rig first, since it takes the slots of the current one.
    /// </summary>
    private T AddTreasure<T>(int id) where T : FaBaoLoopMono
    {
        var slots = QZ.Client.run.QZHeroRouGeManager.Instance.heroMonoCur!.Fb();
        slots.AddNewFaBao(id);
        return (T)slots.Treasure(id)!;
    }
}
