/*
 * Checks grid navigation: agents walking round a wall, path fields shared between agents, blocked
 * points moved to walkable ones, grids made from image masks, and repeatable runs without
 * allocation. The agent tests take a world from Scene, place walkers with Agent, set destinations,
 * step the world and read back positions or the system's counters. The search tests need no world
 * and query a grid from Cells directly. Scene puts the grid on the system before any agent exists,
 * because Warp and SetDestination resolve their points against it. Every test builds its own world
 * or grid, so no state passes between them.
 */
using System.Globalization;
using System.Numerics;
using QZ.Engine.Navigation;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Navigation;

public class NavigationTests
{
    // 20 x 12 cells of 0.5 units from (-5, -3). A wall at x cells 9..10 from y 0 to 9 leaves a gap at the top.
    private static NavGrid WallGrid()
    {
        var cells = new bool[20, 12];
        for (int x = 0; x < 20; x++)
        {
            for (int y = 0; y < 12; y++)
            {
                // Columns 9 and 10 cover x from -0.5 to 0.5, and rows 0 to 9 cover y from -3 to 2.
                // The two open rows above leave a passage one unit high.
                cells[x, y] = !(x is 9 or 10 && y < 10);
            }
        }
        return new NavGrid(cells, 0.5f, new Vector2(-5, -3));
    }

    /// <summary>
    /// Without a grid argument each call builds a new wall grid, so a test may change cells through
    /// nav.Grid without touching another test.
    /// </summary>
    private static (World World, NavigationSystem2D Nav) Scene(NavGrid? grid = null)
    {
        var world = new World(new WorldOptions { Seed = 5 });
        var nav = world.GetOrAddSystem<NavigationSystem2D>();
        nav.Grid = grid ?? WallGrid();
        return (world, nav);
    }

    private static NavMeshAgent Agent(World world, Vector2 at, float speed = 3f)
    {
        var o = world.Create("agent");
        o.Transform.Position = new Vector3(at, 0);
        var agent = o.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.radius = 0.2f;
        agent.acceleration = 20f;
        return agent;
    }

    [Fact]
    public void AnAgentWalksAroundTheWallAndNeverStepsIntoIt()
    {
        var (world, nav) = Scene();
        // The direct line to the goal runs through the wall. The route over the top is a little
        // over 10 units, and ten seconds at 3 units per second leave ample time for it.
        var agent = Agent(world, new Vector2(-3, -2));
        var goal = new Vector3(3, -2, 0);
        agent.SetDestination(goal);
        float highest = float.MinValue;

        for (int frame = 0; frame < 60 * 10; frame++)
        {
            world.Step(1.0 / 60);
            var p = agent.Transform.Position;
            highest = MathF.Max(highest, p.Y);
            // Checked after every frame, because a cut corner of the wall would not show in the
            // final position.
            Assert.True(nav.Grid!.IsWalkable(new Vector2(p.X, p.Y)), $"agent in a wall at {p} in frame {frame}");
        }

        Assert.True(Vector3.Distance(agent.Transform.Position, goal) < 0.1f, $"ended at {agent.Transform.Position}");
        // The only way past the wall is over its top, above y = 2.
        Assert.True(highest > 2f, $"highest {highest}");
        Assert.True(agent.isOnNavMesh);
    }

    [Fact]
    public void TwoAgentsWithOneDestinationDoNotOverlap()
    {
        var (world, nav) = Scene();
        var a = Agent(world, new Vector2(-4, 2));
        // The two start 0.05 apart although their radii add up to 0.4, so they have to be pushed
        // apart as well as kept apart on arrival.
        var b = Agent(world, new Vector2(-4, 2.05f));
        a.SetDestination(new Vector3(-1, 0, 0));
        b.SetDestination(new Vector3(-1, 0, 0));

        world.RunFor(5);

        float apart = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        Assert.True(apart >= a.radius + b.radius - 0.02f, $"only {apart} apart");
        // Both cannot stand on the goal at once, hence the wide 0.6 allowance for where the first
        // one ends.
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(-1, 0, 0)) < 0.6f);
        Assert.Equal(1, nav.FieldCount);
    }

    [Fact]
    public void AgentsSharingADestinationCellShareOneFieldBuiltWithinTheBudget()
    {
        var (world, nav) = Scene();
        // The grid has 220 walkable cells, so at 50 cells a tick the field cannot be complete
        // after the first step. The 25 further steps of 0.02 s allow far more cells than the grid
        // holds.
        nav.CellBudgetPerTick = 50;
        var agents = Enumerable.Range(0, 30).Select(i => Agent(world, new Vector2(-4.5f + (i % 6) * 0.4f, -2.5f + i / 6 * 0.4f))).ToList();
        foreach (var agent in agents)
        {
            // The destinations differ slightly, from x 3.1 to 3.129, yet all fall in cell (16, 6):
            // (3.1 + 5) / 0.5 = 16.2. One field must therefore serve all 30 agents.
            agent.SetDestination(new Vector3(3.1f + agents.IndexOf(agent) * 0.001f, 0, 0));
        }

        world.Step(0.02);
        // Read now and asserted later, since the flag is expected to have cleared by then.
        bool pendingAtFirst = agents[0].pathPending;
        world.RunFor(0.5, 0.02);

        Assert.True(pendingAtFirst);
        Assert.False(agents[0].pathPending);
        Assert.Equal(1, nav.FieldCount);
    }

    [Fact]
    public void WarpAndDestinationsIntoAWallLandOnTheNearestWalkablePoint()
    {
        var (world, nav) = Scene();
        var agent = Agent(world, new Vector2(-3, -2));

        // The point is in the wall's left column, 0.1 from the open cells on the left, so the
        // agent lands just outside x = -0.5.
        Assert.True(agent.Warp(new Vector3(-0.4f, -2, 0)));
        var p = agent.Transform.Position;
        Assert.True(nav.Grid!.IsWalkable(new Vector2(p.X, p.Y)));
        Assert.InRange(p.X, -0.51f, -0.49f);
        Assert.Equal(Vector2.Zero, agent.velocity);

        // This point is in the right column, 0.4 from the right side and 0.6 from the left. The
        // destination reads back as the moved point, not the one passed in.
        Assert.True(agent.SetDestination(new Vector3(0.1f, -2, 0)));
        Assert.InRange(agent.destination.X, 0.49f, 0.51f);
    }

    // A 15 x 15 blocked grid of unit cells from the origin with the given cells open, searched
    // from a point inside it or beyond its sides.
    [Theory]
    [InlineData("2,7", 7.5f, 7.5f, 2.99f, 7.5f)]
    [InlineData("12,7", 7.5f, 7.5f, 12.01f, 7.5f)]
    [InlineData("7,1", 7.5f, 7.5f, 7.5f, 1.99f)]
    [InlineData("7,13", 7.5f, 7.5f, 7.5f, 13.01f)]
    [InlineData("3,11", 7.5f, 7.5f, 3.99f, 11.01f)]
    [InlineData("10,5;6,3", 7.5f, 7.5f, 10.01f, 5.99f)]
    [InlineData("5,7;9,7", 7.5f, 7.5f, 5.99f, 7.5f)]
    [InlineData("7,9;7,5", 7.5f, 7.5f, 7.5f, 5.99f)]
    [InlineData("0,7", -10.5f, 7.5f, 0.01f, 7.5f)]
    [InlineData("14,0;0,14", 20.5f, -3.5f, 14.99f, 0.01f)]
    [InlineData("14,14", -3.5f, 7.5f, 14.01f, 14.01f)]
    [InlineData("0,0", 7.5f, 60f, 0.99f, 0.99f)]
    public void TheClosestWalkablePointIsFoundOnEverySideOfTheSearch(string open, float fromX, float fromY, float x, float y)
    {
        var grid = Cells(open);

        var found = grid.ClosestWalkable(new Vector2(fromX, fromY));

        Assert.NotNull(found);
        // A found point lies 0.01 inside the edge of its open cell: cell 2 spans x 2 to 3, so a
        // search from 7.5 gives 2.99. A coordinate already within the cell's span is kept. With
        // "5,7;9,7" both cells are 1.51 away and the lower x is expected; with "7,9;7,5" it is the
        // lower y.
        Assert.Equal(x, found.Value.X, 3);
        Assert.Equal(y, found.Value.Y, 3);
    }

    /// <summary>
    /// The ring count limits the search in cells from the starting cell. Cell (7, 9) is two rings
    /// from (7, 7), so one ring misses it; x = -70.5 is cell -71, which is 71 rings from column 0
    /// and beyond 64.
    /// </summary>
    [Theory]
    [InlineData("7,9", 7.5f, 7.5f, 1)]
    [InlineData("0,7", -70.5f, 7.5f, 64)]
    [InlineData("0,0;14,14", 7.5f, 90f, 64)]
    public void NoWalkablePointIsFoundBeyondTheSearchedRings(string open, float fromX, float fromY, int rings)
    {
        Assert.Null(Cells(open).ClosestWalkable(new Vector2(fromX, fromY), rings));
    }

    /// <summary>
    /// Reads "x,y" pairs separated by semicolons, so "10,5;6,3" opens two cells and the rest stay
    /// blocked. Coordinates must lie in 0 to 14, or the array access throws.
    /// </summary>
    private static NavGrid Cells(string open)
    {
        var cells = new bool[15, 15];
        foreach (var cell in open.Split(';'))
        {
            var xy = cell.Split(',');
            cells[int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture)] = true;
        }
        return new NavGrid(cells, 1f, Vector2.Zero);
    }

    [Fact]
    public void AgentsChasingOneBlockedPointFollowTheGridWhenItChanges()
    {
        var (world, nav) = Scene();
        var a = Agent(world, new Vector2(-4, -2));
        var b = Agent(world, new Vector2(-4, 2));
        // Inside the wall, nearer its left side.
        var target = new Vector3(-0.1f, -2, 0);

        Assert.True(a.SetDestination(target));
        Assert.True(b.SetDestination(target));
        Assert.InRange(a.destination.X, -0.51f, -0.49f);
        Assert.Equal(a.destination, b.destination);

        // The wall's right column opens beside the point, which stays blocked.
        nav.Grid!.SetWalkable(10, 2, true);
        // The same target is asked for again on purpose: an answer kept from before the change
        // would still give -0.5, while the opened cell starts only 0.1 away at x = 0.
        Assert.True(a.SetDestination(target));
        Assert.InRange(a.destination.X, 0f, 0.01f);

        // Replacing the whole grid must also discard earlier answers, so the point goes back to
        // the wall's left side.
        nav.Grid = WallGrid();
        Assert.True(b.SetDestination(target));
        Assert.InRange(b.destination.X, -0.51f, -0.49f);
    }

    [Fact]
    public void AStoppedAgentStandsAndGoesOnWhenReleased()
    {
        var (world, _) = Scene();
        var agent = Agent(world, new Vector2(-4, -2));
        agent.SetDestination(new Vector3(-1, -2, 0));
        agent.isStopped = true;

        world.RunFor(1);
        Assert.Equal(-4f, agent.Transform.Position.X, 3);

        // No new destination is set, so the agent must have kept the old one while stopped. The 3
        // units take little more than a second at speed 3.
        agent.isStopped = false;
        world.RunFor(3);
        Assert.Equal(-1f, agent.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(255, 255, 255, 255, true)]
    [InlineData(0, 0, 0, 255, false)]
    [InlineData(255, 255, 255, 0, false)]
    [InlineData(200, 200, 200, 255, true)]
    [InlineData(60, 60, 60, 255, false)]
    public void AMaskPixelsBrightnessDecidesWalkable(byte r, byte g, byte b, byte a, bool walkable)
    {
        // A 2 x 2 mask: the given colour at the top-left pixel, white elsewhere.
        var pixels = new byte[16];
        Array.Fill(pixels, (byte)255);
        pixels[0] = r;
        pixels[1] = g;
        pixels[2] = b;
        pixels[3] = a;

        var grid = NavGrid.FromMask(new Texture(2, 2, pixels), 1f, new Vector2(10, 20));

        // The image's top row becomes the grid's highest y, so the pixel in bytes 0 to 3 is cell
        // (0, 1). The cases place the brightness limit between 60 and 200, and a fully transparent
        // pixel is blocked even when white.
        Assert.Equal(walkable, grid.IsWalkable(0, 1));
        Assert.True(grid.IsWalkable(0, 0));
        Assert.Equal(walkable, grid.IsWalkable(new Vector2(10.5f, 21.5f)));
        // Half a unit left of the origin is outside the grid, which counts as not walkable.
        Assert.False(grid.IsWalkable(new Vector2(9.5f, 20.5f)));
    }

    [Fact]
    public void NavigationIsDeterministicAndAllocatesNothingInSteadyState()
    {
        static (Vector3[] Positions, long Allocated) Run()
        {
            var (world, _) = Scene();
            var agents = Enumerable.Range(0, 60).Select(i => Agent(world, new Vector2(-4.5f + (i % 8) * 0.5f, -2.5f + i / 8 * 0.5f), 2f + i % 3)).ToList();
            var target = new Vector3(3, 0, 0);
            // Sets the moving target for all 60 agents before each step, so repeated
            // SetDestination calls are part of what is measured. The target depends on the world's
            // own frame count and thus follows the same path in both runs.
            void Frames(int n)
            {
                for (int f = 0; f < n; f++)
                {
                    // The target wanders, changing cell now and then.
                    target = new Vector3(3 + MathF.Sin(world.Time.FrameCount * 0.05f), MathF.Cos(world.Time.FrameCount * 0.03f) * 2, 0);
                    for (int i = 0; i < agents.Count; i++)
                    {
                        agents[i].SetDestination(target);
                    }

                    world.Step(1.0 / 60);
                }
            }
            // Warm-up: buffers grow and code is compiled here, outside the measured windows.
            Frames(300);
            // The runtime itself now and then allocates on this thread (tiering, type loads), so
            // the least of three windows counts: a steady-state allocation shows in all three.
            long allocated = long.MaxValue;
            for (int window = 0; window < 3; window++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frames(100);
                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return (agents.Select(a => a.Transform.Position).ToArray(), allocated);
        }

        var first = Run();
        var second = Run();

        Assert.Equal(first.Positions, second.Positions);
        Assert.Equal(0, first.Allocated);
    }
}
