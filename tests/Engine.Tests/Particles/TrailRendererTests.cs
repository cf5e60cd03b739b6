/*
 * Checks how a trail lays points behind a moving object, lets them expire and turns them into
 * quads. Trail creates the renderer, and MoveFrames shifts its object and steps the world, so a
 * shift of 1 lays one point per frame at x = 1, 2, 3 and so on. Points are kept oldest first,
 * which is why index 0 is the tail. The last test measures allocation for trails and emitters
 * together.
 */
using System.Numerics;
using QZ.Engine.Particles;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Particles;

public class TrailRendererTests
{
    private const double Frame = 0.125;

    private static TrailRenderer Trail(World world, float time = 0.5f)
    {
        var t = world.Create("sword").AddComponent<TrailRenderer>();
        (t.time, t.minVertexDistance) = (time, 0.1f);
        return t;
    }

    /// <summary>
    /// The move comes before the step, so each step sees the new position and the newest point lies
    /// where the object stands.
    /// </summary>
    private static void MoveFrames(World world, TrailRenderer t, int frames, float step)
    {
        for (int i = 0; i < frames; i++)
        {
            t.Transform.Position += new Vector3(step, 0, 0);
            world.Step(Frame);
        }
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(8, 4)]  // points live 0.5 s: four frames' worth
    public void PointsExpireAfterTheirTime(int frames, int expected)
    {
        var world = new World();
        var t = Trail(world);
        MoveFrames(world, t, frames, 1f);
        Assert.Equal(expected, t.positionCount);
        // The newest point is last. After eight frames the points at 5 to 8 remain, aged 0.375 to
        // 0 s; the one at 4 has just reached 0.5 s and is gone.
        Assert.Equal(frames, t.GetPoint(expected - 1).Position.X);
    }

    [Fact]
    public void NoPointIsLaidUntilTheObjectMovesFarEnough()
    {
        var world = new World();
        var t = Trail(world, time: 10);
        MoveFrames(world, t, 4, 0.01f);
        // The first step lays a point, and the whole path of 0.04 stays under the 0.1 minimum
        // distance. A time of 10 s rules out expiry.
        Assert.Equal(1, t.positionCount);
    }

    [Fact]
    public void NotEmittingLetsTheTrailRunOutAndClearEmptiesIt()
    {
        var world = new World();
        var t = Trail(world);
        MoveFrames(world, t, 3, 1f);
        t.emitting = false;
        // Four frames are exactly 0.5 s, the time the youngest point needs to run out.
        MoveFrames(world, t, 4, 1f);
        Assert.Equal(0, t.positionCount);
        t.emitting = true;
        MoveFrames(world, t, 3, 1f);
        t.Clear();
        Assert.Equal(0, t.positionCount);
    }

    [Fact]
    public void SegmentsDrawAsQuadsAlongThePathNarrowingWithAge()
    {
        var world = new World();
        var t = Trail(world, time: 1);
        t.widthMultiplier = 0.4f;
        t.widthCurve = new FloatCurve(new Vector2(0, 1), new Vector2(1, 0));
        MoveFrames(world, t, 3, 1f); // points at 1, 2, 3; the object sits on the newest
        // Moved without a step, so no point is laid here. The head segment must be drawn from the
        // newest point to the object's current position.
        t.Transform.Position = new Vector3(3, 2, 0);
        var list = new DrawList();
        world.BuildDrawList(list);
        Assert.Equal(3, list.Count);
        Assert.Equal(new Vector2(1, 0.4f * 0.75f), list[0].Size);   // oldest point: 0.25 s old
        Assert.Equal(new Vector2(1.5f, 0), list[0].Transform.Translation);
        Assert.Equal(new Vector2(2, 0.4f), list[2].Size);           // head segment, upwards
        Assert.Equal(new Vector2(3, 1), list[2].Transform.Translation);
    }

    [Fact]
    public void AFullTrailDropsItsOldestPoint()
    {
        var world = new World();
        var t = Trail(world, time: 100);
        t.maxPoints = 4;
        // The limit was changed on an active trail, so the object is toggled to enable it anew
        // with that limit.
        t.Owner.SetActive(false);
        t.Owner.SetActive(true);
        MoveFrames(world, t, 6, 1f);
        Assert.Equal(4, t.positionCount);
        // Points 1 and 2 were dropped for 5 and 6. The time of 100 s keeps expiry out of it.
        Assert.Equal(3f, t.GetPoint(0).Position.X);
    }

    [Fact]
    public void EmittersAndTrailsAllocateNothingPerFrameInSteadyState()
    {
        var world = new World();
        var trails = new List<TrailRenderer>();
        for (int i = 0; i < 30; i++)
        {
            trails.Add(Trail(world));
            var p = world.Create("fx").AddComponent<ParticleSystem>();
            (p.rateOverTime, p.bursts, p.colorOverLifetime) = (40, [new ParticleBurst(0.5f, 5)], new ColorGradient(new GradientKey(0, Color.White), new GradientKey(1, Color.Clear)));
        }
        // Counts every item collected, also those off camera.
        var list = new DrawList { CullWorld = false };
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                foreach (var t in trails)
                {
                    // A shift of 0.2 exceeds the minimum distance of 0.1, so every trail lays a
                    // point in every frame.
                    t.Transform.Position += new Vector3(0.2f, 0, 0);
                }

                world.Step(1.0 / 60);
            }
        }
        Frames(600);
        // Fills the list once so that it has grown before Collect is measured.
        world.BuildDrawList(list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long stepped = GC.GetAllocatedBytesForCurrentThread() - before;
        // Copied before the next reading, so the array is not counted.
        var renderers = world.Renderers.ToArray();
        list.Clear();
        before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var r in renderers)
        {
            r.Collect(list);
        }

        Assert.Equal((0L, 0L), (stepped, GC.GetAllocatedBytesForCurrentThread() - before));
        // Guards against an empty measurement: each pair of emitter and trail must average more
        // than 65 items.
        Assert.True(list.Count > 30 * (40 + 25), $"{list.Count} items");
    }
}
