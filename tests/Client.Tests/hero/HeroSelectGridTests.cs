/*
 * Exercises the hero selection grid end to end: QZHeroSelectManager creates wrapper objects, each
 * holding a common cell that UIGridManager lends from its pool. The constructor points the shared
 * UI manager at real templates, empties the pool and sets the owned heroes to 7002 and 7001, in
 * that order. Tests load the grid, press cell buttons and read the cells through the Cells
 * property. Dispose releases the grid, clears the pool and restores the earlier asset source,
 * because these managers outlive a test.
 */
using System.Numerics;
using QZ.Client.hero;
using QZ.Client.run;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.hotfixmodule;
using QZ.Client.ui;
using QZ.Engine;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.hero;

/// The hero grid built from the repository's cell templates and the shipped hero table
/// (7001 quality 2, 7002 quality 3, seven heroes in all).
[Collection(SharedStateCollection.Name)]
public sealed class HeroSelectGridTests : IDisposable
{
    private readonly World world = new();
    private readonly IUIAssetSource previousAssets = UIManager.Instance.Assets;
    private readonly QZHeroSelectManager select = QZHeroSelectManager.Instance;
    private readonly Transform parent;

    public HeroSelectGridTests(GameTableFixture tables)
    {
        tables.Install();
        world.MakeCurrent();
        UIManager.Instance.Assets = new ContentUiAssets(world);
        UIGridManager.Instance.objPools.Clear();
        parent = world.Create("grid").Transform;
        select.Init();
        // The manager is a singleton, so callbacks left by another test would otherwise still be
        // called on a click.
        select.OnCurHeroIdChange = null;
        select.OnCurHeroIsSelectYes = null;
        QZHeroRouGeManager.Instance.ServerSetPool("7002,7001");
    }

    public void Dispose()
    {
        select.Dispose();
        UIGridManager.Instance.objPools.Clear();
        UIManager.Instance.Assets = previousAssets;
    }

    /// <summary>
    /// Evaluated anew on each use, so it follows a reload; keep a copy, as the pooling test does,
    /// to compare cells from before and after.
    /// </summary>
    private List<UIGridCommonMono> Cells =>
        select.allHeroUiMap.Select(o => o.GetComponent<UIGridHeroSelectMono>()!.objMono!).ToList();

    /// <summary>
    /// Level 0 lists the whole table by id, level 1 the owned heroes in the pool's own order (7002
    /// before 7001), and level 2 gives an empty grid.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "7001", "7002", "7003", "7004", "7005", "7006", "7007" })]
    [InlineData(1, new[] { "7002", "7001" })]
    [InlineData(2, new string[0])]
    public void GridHoldsOwnedOrAllHeroes(int lvSelect, string[] ids)
    {
        select.LoadAllHeroUI(parent, lvSelect);

        Assert.Equal(ids, Cells.Select(c => c.msg));
        Assert.All(select.allHeroUiMap, o => Assert.Same(parent, o.Transform.Parent));
    }

    [Fact]
    public void CellsShowTheHerosPictureAndQualityFrame()
    {
        select.LoadAllHeroUI(parent, 1);

        // Cell 0 is 7002, first in the pool, and its quality 3 matches the frame picture bk03.
        UIGridCommonMono cell = Cells[0];
        Assert.Equal("Assets/GameMain/QZ/Res/Imgs/hero/hero7002.png", cell.pathMan);
        Assert.Equal("Assets/GameMain/QZ/Res/Imgs/uiprop01/bk03.png", cell.pathBianKuang);
        Assert.Equal("", cell.txMsg!.Value);
        Assert.False(cell.objXuanZhong!.ActiveSelf);
        Assert.Same(select.allHeroUiMap[0].Transform, cell.Transform.Parent);
    }

    [Fact]
    public void ClickSelectsEveryCellOfThatHeroAndReportsIt()
    {
        // The repeated 7001 produces a cell of its own, so one click must light the first and
        // third cells together, while the change callback still reports the id once per click.
        QZHeroRouGeManager.Instance.ServerSetPool("7001,7002,7001");
        var changes = new List<int>();
        select.OnCurHeroIdChange = changes.Add;
        select.LoadAllHeroUI(parent, 1);

        Cells[0].btnClick!.Press();

        Assert.Equal([true, false, true], Cells.Select(c => c.objXuanZhong!.ActiveSelf));
        Cells[1].btnClick!.Press();
        Assert.Equal([false, true, false], Cells.Select(c => c.objXuanZhong!.ActiveSelf));
        Assert.Equal([7001, 7002], changes);
        Assert.Equal(7002, select.CurSelectHeroId);

        int confirmed = 0;
        select.OnCurHeroIsSelectYes = id => confirmed = id;
        // Confirming passes on the hero selected last, which is 7002 after the second press.
        select.PanelOnCurSelectClickChange();
        Assert.Equal(7002, confirmed);
    }

    [Fact]
    public void ReloadingReturnsTheCommonCellsToThePoolEmptied()
    {
        select.LoadAllHeroUI(parent, 1);
        List<UIGridCommonMono> first = Cells;
        // Pressing a cell first gives the reset something to undo: the selection mark, the click
        // listener and the texts must all be gone once the cell is pooled.
        first[0].btnClick!.Press();

        select.LoadAllHeroUI(parent, 2);

        Assert.Empty(select.allHeroUiMap);
        Assert.Equal(first.Select(c => c.Owner), UIGridManager.Instance.objPools);
        Assert.All(first, c =>
        {
            Assert.False(c.Owner.ActiveSelf);
            Assert.Equal(("", "", ""), (c.msg, c.pathMan, c.txMsg!.Value));
            Assert.Equal(0, c.btnClick!.onClick.Count);
            Assert.False(c.objXuanZhong!.ActiveSelf);
        });

        select.LoadAllHeroUI(parent, 1);
        // The pool hands out its oldest entry first, so the cell that was first before the reload
        // comes back first and is filled again with 7002.
        Assert.Same(first[0], Cells[0]);
        Assert.Equal(["7002", "7001"], Cells.Select(c => c.msg));
    }

    [Fact]
    public void PoolKeepsTenCellsOldestFirstAndReleasesTheRest()
    {
        var grid = UIGridManager.Instance;
        // Eleven cells are one more than the pool keeps, so recycling them in order leaves the
        // last without a place.
        var cells = Enumerable.Range(0, 11).Select(_ => grid.LoadGridObj(parent, new Vector3(1, 2, 0), Vector3.One)!).ToList();

        cells.ForEach(grid.RecycleObj);
        // A world step passes before IsDestroyed is checked, so the test does not require the
        // surplus cell to be gone inside RecycleObj itself.
        world.Step(World.DefaultFrameSeconds);

        Assert.Equal(cells.Take(10), grid.objPools);
        Assert.True(cells[10].IsDestroyed);
        SceneObject again = grid.LoadGridObj(parent, new Vector3(3, 4, 0), new Vector3(2, 2, 2))!;
        Assert.Same(cells[0], again);
        Assert.True(again.ActiveSelf);
        // The reused cell was created with other values, so a match proves that position and scale
        // are applied again on reuse.
        Assert.Equal((new Vector3(3, 4, 0), new Vector3(2, 2, 2)), (again.Transform.LocalPosition, again.Transform.LocalScale));
        Assert.Same(parent, again.Transform.Parent);
    }
}
