/*
 * Pins the numbers of the hero and enemy attribute formulas, from the tier factor by level up to
 * the finished records. QZXiuLianManager supplies the basic arithmetic, QZHeroShuXingManager
 * builds fight and cultivation records, and HeroData and EnemyData hold them. The fight and
 * cultivation records depend on the reincarnation table, so the tables are installed before each
 * test. Levels below 1 and above 81 are included on purpose, since results there are part of the
 * expected behaviour.
 */
using QZ.Client.hero;
using QZ.Client.Tests.data.tables;

namespace QZ.Client.Tests.hero;

/// Expected values are worked out by hand from the formulas in single precision (float factors
/// widened to double where the level part uses them), with the shipped reincarnation table:
/// row 1 grows 30, 9, 6, 4, 3 with 1440 more seconds; there is no row 99.
[Collection(SharedStateCollection.Name)]
public class AttributeFormulaTests
{
    /// <summary>
    /// A reincarnation level absent from the table, used to see the results without a row's
    /// contribution.
    /// </summary>
    private const int NoRow = 99;

    public AttributeFormulaTests(GameTableFixture tables) => tables.Install();

    private static QZXiuLianManager SuanFa => QZXiuLianManager.Instance;

    private static QZHeroShuXingManager Hero => QZHeroShuXingManager.Instance;

    /// <summary>
    /// Cases sit on both sides of each border: the factor changes at 10, 21, 41 and 61, and levels
    /// below zero share the lowest tier.
    /// </summary>
    [Theory]
    [InlineData(-5, 0.2f)]
    [InlineData(0, 0.2f)]
    [InlineData(9, 0.2f)]
    [InlineData(10, 0.15f)]
    [InlineData(20, 0.15f)]
    [InlineData(21, 0.14f)]
    [InlineData(40, 0.14f)]
    [InlineData(41, 0.13f)]
    [InlineData(60, 0.13f)]
    [InlineData(61, 0.12f)]
    [InlineData(200, 0.12f)]
    public void TierFactorChangesAtBorders(int level, float factor) => Assert.Equal(factor, SuanFa.GetBeiLv(level));

    /// <summary>
    /// With value 0 the rows fit (mainLv * 10 + fuLv) * beiLv: 82, 3 and 0.5 give 411.5, cut to
    /// 411, and -1, 3 and 1 give -7.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 100, 0f, 4649)]
    [InlineData(1, 0, 100, 1f, 110)]
    [InlineData(0, 0, 100, 1f, 0)]
    [InlineData(0, 3, 0, 2f, 6)]
    [InlineData(20, 0, 20, 0f, 380)]
    [InlineData(81, 5, 100, 2f, 9081)]
    [InlineData(82, 0, 100, 1f, 8363)]
    [InlineData(82, 3, 0, 0.5f, 411)]
    [InlineData(-1, 0, 100, 1f, -110)]
    [InlineData(-1, 3, 0, 1f, -7)]
    public void SuanFaNumberTruncatesTowardZero(int mainLv, int fuLv, int value, float beiLv, int expected) =>
        Assert.Equal(expected, SuanFa.GetSuanFaNumber(mainLv, fuLv, value, beiLv));

    /// <summary>
    /// Columns are main level, sub level, reincarnation level, factor and the five expected
    /// attributes. The first two rows differ only in reincarnation: row 1 lifts 120 to 150, its
    /// growth of 30 at main level 1.
    /// </summary>
    public static TheoryData<int, int, int, int, int[]> FinalRecords() => new()
    {
        { 1, 0, NoRow, 1, [120, 40, 30, 26, 23] },
        { 1, 0, 1, 1, [150, 49, 36, 30, 26] },
        { 0, 3, NoRow, 2, [12, 12, 12, 12, 12] },
        { 81, 5, 1, 2, [12946, 5420, 4452, 4005, 3706] },
        { 82, 0, NoRow, 1, [9183, 3148, 2394, 2092, 1866] },
        { -1, 0, NoRow, 1, [-120, -40, -30, -26, -23] },
        { -5, 2, 1, 3, [-938, -433, -368, -338, -318] },
    };

    [Theory]
    [MemberData(nameof(FinalRecords))]
    public void FinalFightRecordAddsMainLevelAndReincarnation(int mainLv, int fuLv, int lunHuiLv, int beiLv, int[] expected)
    {
        HeroJiChuFightData d = Hero.GetEndJiChuFightDataBySuanFa(mainLv, fuLv, lunHuiLv, beiLv);
        Assert.Equal(expected, new[] { d.XueQi, d.TiLi, d.JingSheng, d.TiPo, d.ShengShi });
        // NouQi stays at 1000 in all these cases, whatever the levels, so it is kept out of the
        // expected arrays.
        Assert.Equal(1000, d.NouQi);
    }

    [Fact]
    public void ReincarnationRecordWithoutRowIsTheLevelPartOnly()
    {
        HeroJiChuFightData raw = Hero.GetJiChuFightDataForLunHui(NoRow);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0 }, Fields(raw));
        HeroJiChuFightData scaled = Hero.GetJiChuFightDataForLunHuiSuanFa(2, 1, NoRow, 3);
        // Without a row only the levels count: (2 * 10 + 1) * 3 = 63 for five attributes, while
        // NouQi stays 0.
        Assert.Equal(new[] { 63, 63, 63, 63, 63, 0 }, Fields(scaled));
        Assert.Equal(new[] { 30, 9, 6, 4, 3, 0 }, Fields(Hero.GetJiChuFightDataForLunHui(1)));
    }

    /// <summary>
    /// The last column is speed times time: at level 1 with row 1, 12 * 1620 = 19440. Speed is 12
    /// per main level and goes negative with it; the cases at 0, -1, 82 and 999 all expect a time
    /// of 2400.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 2400, 0)]
    [InlineData(1, 1, 12, 1620, 19440)]
    [InlineData(1, NoRow, 12, 1380, 16560)]
    [InlineData(81, 1, 972, 1620, 1574640)]
    [InlineData(82, 1, 984, 2400, 2361600)]
    [InlineData(-1, NoRow, -12, 2400, -28800)]
    [InlineData(999, 0, 11988, 2400, 28771200)]
    public void CultivationRecordFollowsLevelAndRow(int mainLv, int lunHuiLv, int suDu, int time, int xiuWei)
    {
        Assert.Equal(suDu, Hero.GetNaLingSuDu(mainLv));
        Assert.Equal(time, Hero.GetXiuLianTime(mainLv, lunHuiLv));
        HeroXiuLianData d = Hero.GetXiuLianData(mainLv, 4, lunHuiLv);
        Assert.Equal((0, mainLv, 4, lunHuiLv), (d.ZongJingJieXuLieLv, d.MainLv, d.FuLv, d.LunHuiLv));
        Assert.Equal((suDu, suDu, xiuWei, 1000, 10), (d.NaLingSuDu, d.NaLingSuDuMax, d.ShengJiXiuWeiLv, d.LingLiLv, d.MoveSpeed));
    }

    [Fact]
    public void HolderTakesItsMaximaFromTheRecordsAndKeepsThemAfterDispose()
    {
        var hero = new HeroData();
        hero.Init(1, 0, NoRow, 1);
        Assert.Equal(120, hero.maxXue);
        Assert.Equal(1000, hero.maxLing);
        Assert.Equal(16560, hero.mXiuLianData!.ShengJiXiuWeiLv);
        Assert.Equal(10, hero.mShengHuoData!.LianQiWuXing);
        // Dispose drops the three records but leaves the maxima, which are therefore copies and
        // not read from the records on demand.
        hero.Dispose();
        Assert.Null(hero.mJiChuFightData);
        Assert.Null(hero.mXiuLianData);
        Assert.Null(hero.mShengHuoData);
        Assert.Equal((120, 1000), (hero.maxXue, hero.maxLing));
    }

    [Fact]
    public void EnemyFormulasAreTheHeroFormulas()
    {
        var enemy = new EnemyData();
        // Same arguments as the 81, 5, 1, 2 case of FinalRecords, so the first five values must
        // match that row.
        enemy.Init(81, 5, 1, 2);
        Assert.Equal(new[] { 12946, 5420, 4452, 4005, 3706, 1000 }, Fields(enemy.mJiChuFightData!));
        Assert.Equal(1574640, enemy.mXiuLianData!.ShengJiXiuWeiLv);
        Assert.Equal(12946, enemy.maxXue);
    }

    /// <summary>
    /// Fixes the order of the expected arrays, with NouQi last.
    /// </summary>
    private static int[] Fields(JiChuFightData d) => [d.XueQi, d.TiLi, d.JingSheng, d.TiPo, d.ShengShi, d.NouQi];
}
