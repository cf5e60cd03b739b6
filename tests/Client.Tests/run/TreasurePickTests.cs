/*
 * Checks how a picked treasure enters the stage hero's slots and in which order listeners hear of
 * it. `FakeHeroFaBao.RunHero` sets up a hero with given slots, `AddFaBao` makes the pick, and the
 * test's own callback collects the announced ids. The manager is a singleton, so `Dispose` removes
 * the callback and the run hero, which the test without a hero relies on.
 */
using QZ.Client.run;
using QZ.Client.Tests.data.tables;
using QZ.Engine;

namespace QZ.Client.Tests.run;

[Collection(SharedStateCollection.Name)]
public sealed class TreasurePickTests : IDisposable
{
    private readonly QZHeroRouGeFaBaoManager manager = QZHeroRouGeFaBaoManager.Instance;
    private readonly List<int> announced = new();

    public TreasurePickTests(GameTableFixture tables)
    {
        tables.Install();
        // Plain assignment replaces any handler that was set before, so only this test's list is
        // filled.
        manager.AcOnNewFaBaoAdd = announced.Add;
    }

    public void Dispose()
    {
        manager.AcOnNewFaBaoAdd = null;
        QZHeroRouGeManager.Instance.objHero = null;
    }

    private readonly World world = new(new WorldOptions());

    /// <summary>
    /// Each row gives the slots before, the pick, the slots after and the ids announced; 0 marks a
    /// free slot. A treasure already held may be taken again (8001 in row three), while full slots
    /// and the id 4242 leave everything as it was and announce nothing.
    /// </summary>
    public static TheoryData<int[], int, int[], int[]> Picks() => new()
    {
        { [8001, 0, 0, 0], 8002, [8001, 8002, 0, 0], [8002] },
        { [0, 0, 0], 8005, [8005, 0, 0], [8005] },
        { [8001, 0, 8003, 0], 8001, [8001, 8001, 8003, 0], [8001] },
        { [8001, 8002, 8003, 8004], 8005, [8001, 8002, 8003, 8004], [] },
        { [8001, 0, 0, 0], 4242, [8001, 0, 0, 0], [] },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void PickFillsTheLowestFreeSlotAndAnnouncesItOnce(int[] slots, int pick, int[] after, int[] expected)
    {
        FakeHeroFaBao.RunHero(world, slots);
        // The list is fetched before the pick and compared after it, so the manager must hand out
        // the live slots and not a snapshot.
        List<int> view = manager.GetFaBaoMap()!;

        manager.AddFaBao(pick);

        Assert.Equal(after, view);
        Assert.Equal(expected, announced);
    }

    [Fact]
    public void PickWithoutAStageHeroDoesNothing()
    {
        Assert.False(manager.AddFaBao(8002));
        Assert.Null(manager.GetFaBaoMap());
        Assert.Empty(announced);
    }

    [Fact]
    public void TreasureComponentHearsOfTheFilledSlotBeforeTheWindows()
    {
        var order = new List<string>();
        FaBaoSlots slots = FakeHeroFaBao.RunHero(world, 8001, 0).Slots;
        // Both callbacks write to one list, which makes their order visible. Slots count from
        // zero, so the free one of the two is slot 1.
        slots.OnSlotFilled = (slot, id) => order.Add($"slot {slot}:{id}");
        manager.AcOnNewFaBaoAdd = id => order.Add($"announced {id}");

        manager.AddFaBao(8003);

        Assert.Equal(["slot 1:8003", "announced 8003"], order);
        Assert.False(slots.IsHaveNullFaBao());
    }
}
