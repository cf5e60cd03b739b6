/*
 * Tests the random side of stage upgrades: which quality a card gets for a given luck, and which
 * three cards are offered for the treasures a hero holds. The constructor installs the tables and
 * a fixed seed before each test, so the statistical ranges give the same outcome on every run.
 * Tests change shared singletons, namely the random source, the run hero and the cached card
 * table, and Dispose puts all three back.
 */
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.run;
using QZ.Client.Tests.data.tables;
using QZ.Engine;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.run;

/// The shipped stage bonus table holds general cards 9001 to 9015 and two or three cards per
/// treasure (8001: 9016 to 9018, 8005: 9025 and 9026).
[Collection(SharedStateCollection.Name)]
public sealed class CardDrawTests : IDisposable
{
    private readonly QZHeroRouGeFaBaoManager manager = QZHeroRouGeFaBaoManager.Instance;

    public CardDrawTests(GameTableFixture tables)
    {
        tables.Install();
        manager.Random = new SeededRandom(18);
    }

    public void Dispose()
    {
        manager.Random = null;
        QZHeroRouGeManager.Instance.objHero = null;
        // Some tests replace or remove this table, so the cached entry is dropped and cannot reach
        // the next test.
        ConfigTableManager.Instance.mAllExcelData.Remove(GuanKaAddDataManager.Path);
    }

    /// <summary>
    /// The four numbers are the expected shares of qualities 1 to 4. Luck moves chance from the
    /// lower two to the upper two: quality 1 falls from 40 to 33 percent at luck 70, and 500 gives
    /// no more than 70 does.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 40, 30, 20, 10 })]
    [InlineData(35, new[] { 37, 27, 23, 14 })]
    [InlineData(70, new[] { 33, 23, 27, 17 })]
    [InlineData(500, new[] { 33, 23, 27, 17 })]
    public void QualityFollowsLuckOverASeededDraw(int luck, int[] percent)
    {
        const int draws = 40000;
        // Slot 0 stays unused so that a quality is its own index; a quality above 4 would run off
        // the array and fail the test.
        var counts = new int[5];
        for (int i = 0; i < draws; i++)
        {
            counts[manager.GetPingZhiByLuckyLv(luck)]++;
        }
        Assert.Equal(0, counts[0]);
        for (int q = 1; q <= 4; q++)
        {
            // With 40000 draws the standard deviation is at most about 0.25 points, so a margin of
            // 1.2 leaves room for chance and for the rounded shares of luck 35.
            Assert.InRange(counts[q] * 100.0 / draws, percent[q - 1] - 1.2, percent[q - 1] + 1.2);
        }
    }

    /// <summary>
    /// ToList draws everything inside Offers, before the second call installs a new generator with
    /// the same seed.
    /// </summary>
    [Fact]
    public void SameSeedGivesTheSameOffers()
    {
        List<int> Offers()
        {
            manager.Random = new SeededRandom(7);
            return Enumerable.Range(0, 20).SelectMany(_ => manager.GetAdd3ShuXing([8001, 8005, 0, 0]))
                .Append(manager.GetPingZhiByLuckyLv(30)).ToList();
        }
        Assert.Equal(Offers(), Offers());
    }

    [Fact]
    public void QualityReadsTheRunHerosLuck()
    {
        var world = new World(new WorldOptions());
        SceneObject hero = world.Create("hero");
        hero.AddComponent<HeroMono>().data = new HeroRouGeData { LuckyLv = 70 };
        QZHeroRouGeManager.Instance.objHero = hero;
        int lucky = Enumerable.Range(0, 4000).Count(_ => manager.GetPingZhiByHeroLuckyLv() == 4);
        QZHeroRouGeManager.Instance.objHero = null;
        int plain = Enumerable.Range(0, 4000).Count(_ => manager.GetPingZhiByHeroLuckyLv() == 4);
        // Luck 70 gives 17 percent, about 680 of 4000, and no hero gives the 10 percent of zero
        // luck, about 400. The two ranges do not overlap, so the hero's luck must have been read.
        Assert.InRange(lucky, 600, 760);
        Assert.InRange(plain, 330, 480);
    }

    /// <summary>
    /// A slot of 0 is empty and adds no cards, and holding 8001 twice allows no more cards than
    /// holding it once.
    /// </summary>
    public static TheoryData<int[], int[]> Slots() => new()
    {
        { [0, 0, 0, 0], Enumerable.Range(9001, 15).ToArray() },
        { [8001, 0, 0, 0], Enumerable.Range(9001, 18).ToArray() },
        { [8001, 8005, 0, 8001], [.. Enumerable.Range(9001, 18), 9025, 9026] },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void ThreeDistinctCardsFromTheHeldTreasuresAndTheGeneralOnes(int[] slots, int[] allowed)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            List<int> cards = manager.GetAdd3ShuXing(slots);
            Assert.Equal(3, cards.Count);
            Assert.Equal(3, cards.Distinct().Count());
            Assert.All(cards, c => Assert.Contains(c, allowed));
            seen.UnionWith(cards);
        }
        // Equality, not just containment: over 500 offers every allowed card has to turn up at
        // least once.
        Assert.Equal(allowed.Order(), seen.Order());
    }

    [Fact]
    public void OfferDrawsFromTheRunHerosTreasures()
    {
        FakeHeroFaBao.RunHero(new World(new WorldOptions()), 8005, 0, 0, 0);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            seen.UnionWith(manager.GetAdd3ShuXing());
        }
        Assert.Equal(Enumerable.Range(9001, 15).Append(9025).Append(9026).Order(), seen.Order());
    }

    /// <summary>
    /// The factor applies to the groups, not to single cards: the 3 treasure cards together take
    /// about 75 percent of draws against 25 for the 15 general ones. Weighting each card by three
    /// would give only 9 of 24, or 37.5 percent. Only the first card of an offer counts, since
    /// later ones depend on what was already taken.
    /// </summary>
    [Fact]
    public void TreasureCardsComeThreeTimesAsOftenAsGeneralOnes()
    {
        int treasure = 0;
        int total = 0;
        for (int i = 0; i < 2000; i++)
        {
            int first = manager.GetAdd3ShuXing([8001, 0, 0, 0])[0];
            treasure += first >= 9016 ? 1 : 0;
            total++;
        }
        Assert.InRange(treasure * 100.0 / total, 71, 79);
    }

    /// <summary>
    /// Columns are the general card ids, the slots and the expected offer. Three copies of 9001
    /// yield one card, because an offer never repeats an id.
    /// </summary>
    public static TheoryData<int[], int[], int[]> ShortTables() => new()
    {
        { [9001, 9002], [], [9001, 9002] },
        { [9001], [0], [9001] },
        { [], [], [] },
        { [9001, 9001, 9001], [], [9001] },
    };

    [Theory]
    [MemberData(nameof(ShortTables))]
    public void FewerThanThreeCardsLeftAreAllOffered(int[] general, int[] slots, int[] expected)
    {
        var table = new GuanKaAddDataConfig();
        table.DataMap.AddRange(general.Select(id => new GuanKaAddData { Id = id, FaBaoGLId = 0 }));
        ConfigTableManager.Instance.mAllExcelData[GuanKaAddDataManager.Path] = table;

        List<int> cards = manager.GetAdd3ShuXing(slots);

        Assert.Equal(expected.Order(), cards.Order());
    }

    [Fact]
    public void CardListsAreEmptyWithoutTheTable()
    {
        string empty = Directory.CreateTempSubdirectory("qz-no-tables-").FullName;
        try
        {
            // The cached table has to go first, or the lists could still be filled from it and not
            // from the empty folder.
            ConfigTableManager.Instance.mAllExcelData.Remove(GuanKaAddDataManager.Path);
            TableLoading.Serve(empty);
            Assert.Empty(manager.GetAddGM());
            Assert.Empty(manager.GetAddFaBaoMap(8001));
            Assert.Empty(manager.GetAdd3ShuXing([8001]));
        }
        finally
        {
            Directory.Delete(empty);
        }
    }

    [Fact]
    public void TreasureCardsAreListedInTableOrder()
    {
        Assert.Equal([9016, 9017, 9018], manager.GetAddFaBaoMap(8001));
        Assert.Equal(Enumerable.Range(9001, 15), manager.GetAddGM());
        Assert.Empty(manager.GetAddFaBaoMap(4242));
    }
}
