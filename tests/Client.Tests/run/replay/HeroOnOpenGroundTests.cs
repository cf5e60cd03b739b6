using System.Numerics;
using QZ.Client.run.replay;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.stage;
using QZ.Engine.Navigation;

namespace QZ.Client.Tests.run.replay;

/// The stage's hero is held by the map as the enemies are: walking into a rock or at the map's
/// edge it slides along it instead of walking on where no enemy can follow.
[Collection(SharedStateCollection.Name)]
public sealed class HeroOnOpenGroundTests(GameTableFixture tables)
{
    [Theory]
    [InlineData(127, 0)]
    [InlineData(-127, 0)]
    [InlineData(0, 127)]
    [InlineData(90, -90)]
    public void TheHeroStopsAtRocksAndTheMapsEdge(sbyte x, sbyte y)
    {
        using var rig = new StageRig(tables);
        // A 12 x 8 map with a rock wall two cells thick across x 2..3.
        var cells = new bool[24, 16];
        for (int cx = 0; cx < 24; cx++)
        {
            for (int cy = 0; cy < 16; cy++)
            {
                cells[cx, cy] = cx is not (16 or 17);
            }
        }
        var grid = new NavGrid(cells, 0.5f, new Vector2(-6, -4));
        rig.World.GetOrAddSystem<NavigationSystem2D>().Grid = grid;
        var hero = rig.LoadHero();
        var input = rig.World.Create("input").AddComponent<StageInputMono>();
        input.hero = hero;
        input.source = new Steady(x, y);

        var seen = new List<Vector3>();
        for (int i = 0; i < 10 * 50; i++)
        {
            rig.World.Step(0.02);
            seen.Add(hero.Transform.Position);
        }

        // A tick may end a step over the line; the next puts the hero back before it moves on,
        // so it never gets through the rock (x 2 to 3) nor more than a step off the map.
        Assert.All(seen, p => Assert.InRange(p.X, -6.6f, 2.6f));
        Assert.All(seen, p => Assert.InRange(p.Y, -4.6f, 4.6f));
        Assert.True(Vector3.Distance(seen[0], seen[^1]) > 1, "the hero walked");
        if (x != 0 && y != 0)
        {
            // Walking aslant into the rock, it slides along it down into the map's corner.
            Assert.True(seen[^1].X > 1.5f && seen[^1].Y < -3.4f, seen[^1].ToString());
        }
    }

    private sealed class Steady(sbyte x, sbyte y) : IStageInput
    {
        public (sbyte X, sbyte Y) Axis(int tick) => (x, y);

        public bool TakeChoice(int tick, bool stopped, out byte choice)
        {
            choice = 0;
            return false;
        }
    }
}
