/*
 * Checks that physics bodies are drawn smoothly although they move in fixed ticks of 0.02 s while
 * frames last 1/60 s. The tests step the world, build a draw list and compare the drawn
 * translation with the object's transform. Drawing may show a body between ticks, but the
 * simulated transform has to be the same before and after the build.
 */
using System.Numerics;
using QZ.Engine.Physics;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Rendering;

public class InterpolationTests
{
    /// <summary>
    /// One frame is 0.8333 of a tick. Two make 1.6667 ticks, so one tick runs and 0.6667 is left.
    /// Six make exactly five ticks; a sum falling just short of that would leave nearly 1 instead
    /// of 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0.8333f)]
    [InlineData(2, 0.6667f)]
    [InlineData(3, 0.5f)]
    [InlineData(6, 0f)]
    public void TheFractionIsHowFarTimeRanPastTheLastFixedTick(int frames, float fraction)
    {
        var world = new World();

        world.RunFrames(frames, 1.0 / 60);

        Assert.Equal(fraction, world.Time.InterpolationFraction, 3);
    }

    [Fact]
    public void AMovingBodyIsDrawnBetweenItsTicksAndKeepsItsSimulatedPlace()
    {
        var world = new World();
        world.Create("cam").AddComponent<Camera>();
        var obj = world.Create("mover");
        var body = obj.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = new Vector2(6, 0);
        obj.AddComponent<ShapeRenderer>();
        var list = new DrawList();
        var drawn = new List<float>();

        for (int i = 0; i < 24; i++)
        {
            world.Step(1.0 / 60);
            world.BuildDrawList(list);
            // M31 is the x of the item's translation, the place where the body is drawn.
            drawn.Add(list.Items[0].Transform.M31);
            // Fixed ticks move it 0.12 at a time; drawing never leaves it elsewhere.
            Assert.Equal(0f, MathF.IEEERemainder(obj.Transform.Position.X, 0.12f), 3);
        }
        // The first step is left out because no tick has run by the first frame. Drawn between the
        // last two ticks, the body stands at 0 and then at 0.08, which makes that step shorter
        // than 0.1.
        var steps = drawn.Zip(drawn.Skip(1), (a, b) => b - a).Skip(1).ToList();

        // 6 units/s at 60 fps: 0.1 per frame, every frame, although one frame in six has no tick.
        Assert.All(steps, s => Assert.Equal(0.1f, s, 3));
    }

    [Fact]
    public void ATeleportIsDrawnWhereItLandsAndTheSwitchTurnsSmoothingOff()
    {
        var world = new World();
        world.Create("cam").AddComponent<Camera>();
        var obj = world.Create("mover");
        var body = obj.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = new Vector2(6, 0);
        obj.AddComponent<ShapeRenderer>();
        var list = new DrawList();
        world.RunFrames(5, 1.0 / 60);

        // The position is set between ticks and drawn without another step. Blending from the old
        // place would show the body somewhere on the way to (3, 1).
        obj.Transform.Position = new Vector3(3, 1, 0);
        world.BuildDrawList(list);
        Assert.Equal(new Vector2(3, 1), list.Items[0].Transform.Translation);

        world.GetSystem<InterpolationSystem>()!.Enabled = false;
        world.RunFrames(1, 1.0 / 60);
        world.BuildDrawList(list);
        // With the system disabled the drawn x equals the simulated one exactly, so no tolerance
        // is given.
        Assert.Equal(obj.Transform.Position.X, list.Items[0].Transform.M31);
    }

    [Fact]
    public void NestedBodiesAreDrawnSmoothlyAndPutBackExactly()
    {
        var world = new World();
        world.Create("cam").AddComponent<Camera>();
        var parent = world.Create("parent");
        var pb = parent.AddComponent<Rigidbody2D>();
        pb.bodyType = RigidbodyType2D.Kinematic;
        pb.velocity = new Vector2(6, 0);
        // The child has its own body below a moving parent. Its drawn place combines both motions,
        // so smoothing must not apply the parent's share twice.
        var child = world.Create("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        var cb = child.AddComponent<Rigidbody2D>();
        cb.bodyType = RigidbodyType2D.Kinematic;
        cb.velocity = new Vector2(0, 3);
        child.AddComponent<ShapeRenderer>();
        var list = new DrawList();
        var drawn = new List<Vector2>();

        for (int i = 0; i < 13; i++)
        {
            world.Step(1.0 / 60);
            // Taken after the step and before the build, so any change found afterwards comes from
            // drawing. The comparison is exact because even a tiny error left in the local
            // position would add up frame after frame.
            var local = child.Transform.LocalPosition;
            world.BuildDrawList(list);
            Assert.Equal(local, child.Transform.LocalPosition);
            drawn.Add(list.Items[0].Transform.Translation);
        }
        var steps = drawn.Zip(drawn.Skip(1), (a, b) => b - a).Skip(1).ToList();

        // The parent carries the child at 6 units/s, the child climbs at 3: 0.1 and 0.05 a frame.
        Assert.All(steps, s => Assert.Equal(0.1f, s.X, 3));
        Assert.All(steps, s => Assert.Equal(0.05f, s.Y, 3));
    }
}
