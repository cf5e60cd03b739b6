namespace QZ.Engine.Tests;

/// Which world the plain managers fall back to: the one made current at start-up, or the one
/// being stepped; never a world that was merely created.
public sealed class WorldCurrentTests
{
    [Fact]
    public void CreatingAWorldLeavesTheCurrentOneAndMakeCurrentOrAStepChangesIt()
    {
        var game = new World();
        game.MakeCurrent();

        var other = new World();
        Assert.Same(game, World.Current);

        other.Step(World.DefaultFrameSeconds);
        Assert.Same(other, World.Current);

        game.MakeCurrent();
        Assert.Same(game, World.Current);
    }

    [Fact]
    public void EachFlowOfExecutionHasItsOwn()
    {
        var game = new World();
        game.MakeCurrent();

        World? seen = null;
        var thread = new Thread(() =>
        {
            new World().MakeCurrent();
            seen = World.Current;
        });
        thread.Start();
        thread.Join();

        Assert.NotSame(game, seen);
        Assert.Same(game, World.Current);
    }
}
