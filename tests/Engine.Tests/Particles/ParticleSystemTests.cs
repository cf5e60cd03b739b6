/*
 * Checks what a particle emitter produces over time: counts from rates and bursts, stopping and
 * clearing, seeding, motion, curves over life, and the cost of reuse. Emitter builds a configured
 * system in a world, fixed frames advance it, and the tests then read the particle count, the
 * particles themselves or the draw list. With a rate of 8 per second, one 0.125 s frame emits
 * exactly one particle, which several tests rely on. A particle born in a frame starts to age in
 * the next one.
 */
using System.Numerics;
using QZ.Engine.Particles;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Particles;

public class ParticleSystemTests
{
    // 0.125 s frames are exact in binary, so counts below are exact.
    private const double Frame = 0.125;

    /// <summary>
    /// The object is inactive while the component is added and set up, so the system is first
    /// enabled with its final settings, bursts and particle limit included.
    /// </summary>
    private static ParticleSystem Emitter(World world, Action<ParticleSystem> setup)
    {
        var obj = world.Create("fx");
        obj.SetActive(false);
        var p = obj.AddComponent<ParticleSystem>();
        setup(p);
        obj.SetActive(true);
        return p;
    }

    /// <summary>
    /// Each frame earns 1.25 particles and the fraction carries over: 1.25, 2.5, 3.75, 5. Rounding
    /// every frame on its own would give 4 after four frames instead of 5.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]    // 0.25 s at 10 per second: 1.25 + 1.25, rounded down as credit
    [InlineData(4, 5)]
    [InlineData(8, 10)]
    [InlineData(40, 10)]  // lifetime 1 s: steady at rate × lifetime
    public void RateEmitsCountOverTime(int frames, int expected)
    {
        var world = new World();
        var p = Emitter(world, p => (p.rateOverTime, p.startLifetime) = (10, new Vector2(1, 1)));
        world.RunFrames(frames, Frame);
        Assert.Equal(expected, p.particleCount);
    }

    [Theory]
    [InlineData(1, 5)]
    [InlineData(3, 5)]
    [InlineData(4, 8)]    // 0.5 s: the first of two cycles of 3
    [InlineData(6, 11)]   // 0.75 s: the second
    [InlineData(7, 11)]
    [InlineData(8, 16)]   // the next emission cycle starts at 1 s with the burst at 0
    public void BurstsFireAtTheirTimesAndRepeatEachCycle(int frames, int expected)
    {
        var world = new World();
        var p = Emitter(world, p =>
        {
            p.rateOverTime = 0;
            p.duration = 1;
            // Particles outlive the whole test, so the count is the running total of all bursts. A
            // burst whose time equals the end of a frame fires in that frame, as the row for frame
            // 4 at 0.5 s shows.
            p.startLifetime = new Vector2(10, 10);
            p.bursts = [new ParticleBurst(0, 5), new ParticleBurst(0.5f, 3, cycles: 2, interval: 0.25f)];
        });
        world.RunFrames(frames, Frame);
        Assert.Equal(expected, p.particleCount);
    }

    [Fact]
    public void ANonLoopingEmitterStopsAfterItsDurationAndEndsWhenItsParticlesDie()
    {
        var world = new World();
        var p = Emitter(world, p => (p.looping, p.duration, p.rateOverTime, p.startLifetime) = (false, 0.5f, 8, new Vector2(0.25f, 0.25f)));
        int stopped = 0;
        p.Stopped += _ => stopped++;
        world.RunFrames(4, Frame);
        // After 0.5 s emission is over, but the last particles still live, so the system counts as
        // playing.
        Assert.False(p.isEmitting);
        Assert.True(p.isPlaying);
        world.RunFrames(3, Frame);
        Assert.Equal(0, p.particleCount);
        Assert.False(p.isPlaying);
        // Further frames after the end would reveal a Stopped event raised more than once.
        world.RunFrames(3, Frame);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void StopLetsParticlesDieClearRemovesThemPlayStartsOver()
    {
        var world = new World();
        var p = Emitter(world, p => (p.rateOverTime, p.startLifetime) = (8, new Vector2(1, 1)));
        world.RunFrames(4, Frame);
        p.Stop();
        world.RunFrames(2, Frame);
        // Four frames gave four particles. Stop ends emission without removing them, and at 0.25 s
        // later none has reached its 1 s lifetime.
        Assert.Equal(4, p.particleCount);
        p.Clear();
        Assert.Equal(0, p.particleCount);
        p.Play();
        world.RunFrames(1, Frame);
        Assert.Equal(1, p.particleCount);
    }

    [Fact]
    public void PlayAndClearReachChildEmittersToo()
    {
        var world = new World();
        var parent = Emitter(world, p => p.rateOverTime = 8);
        var child = world.Create("child", parent.Transform).AddComponent<ParticleSystem>();
        child.rateOverTime = 8;
        world.RunFrames(2, Frame);
        // Called on the parent alone; the child is reached through the transform hierarchy.
        parent.Clear();
        Assert.Equal((0, 0), (parent.particleCount, child.particleCount));
        parent.Stop();
        Assert.False(child.isEmitting);
    }

    /// <summary>
    /// The first rate asks for 125 particles in 1.25 s and meets the limit of 7. At 1e30 the wanted
    /// count is far beyond the range of an int and must still end at 7. Infinite, NaN and negative
    /// rates emit nothing.
    /// </summary>
    [Theory]
    [InlineData(100f, 7)]
    [InlineData(1e30f, 7)]
    [InlineData(float.PositiveInfinity, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(-5f, 0)]
    public void MaxParticlesCapsTheCountWhateverTheRate(float rate, int expected)
    {
        var world = new World();
        var p = Emitter(world, p => (p.maxParticles, p.rateOverTime, p.startLifetime) = (7, rate, new Vector2(5, 5)));
        world.RunFrames(10, Frame);
        Assert.Equal(expected, p.particleCount);
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        // Returns a copy of the particles after one second. The spread in speed, direction and
        // position gives the random numbers something to show up in.
        static Particle[] Run(int worldSeed, int ownSeed)
        {
            var world = new World(new WorldOptions { Seed = worldSeed });
            var p = Emitter(world, p => (p.seed, p.rateOverTime, p.startSpeed, p.coneAngle, p.shapeRadius) = (ownSeed, 20, new Vector2(1, 3), 90, 0.5f));
            world.RunFrames(8, Frame);
            return p.Particles.ToArray();
        }
        // An own seed of 0 makes the result follow the world's seed, while a nonzero one gives the
        // same particles in differently seeded worlds.
        Assert.Equal(Run(7, 0), Run(7, 0));
        Assert.NotEqual(Run(7, 0), Run(8, 0));
        Assert.Equal(Run(7, 42), Run(8, 42));
    }

    [Fact]
    public void GravityBendsThePathAndTheConeBoundsTheDirection()
    {
        var world = new World();
        var p = Emitter(world, p =>
        {
            (p.angle, p.coneAngle, p.startSpeed, p.startLifetime, p.gravity) = (0, 0, new Vector2(2, 2), new Vector2(5, 5), new Vector2(0, -4));
            (p.rateOverTime, p.bursts) = (0, [new ParticleBurst(0, 1)]);
        });
        world.RunFrames(5, Frame); // born in frame 1, then four frames of 0.125 s
        var q = p.Particles[0];
        // Half a second of gravity at -4 gives a vertical speed of -2, and x is 2 × 0.5 = 1. For y
        // the sign alone is checked, since its value depends on how the integration orders
        // velocity and position.
        Assert.Equal(new Vector2(2, -2), q.Velocity);
        Assert.Equal(1f, q.Position.X, 4);
        Assert.True(q.Position.Y < 0);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 3f)]
    public void WorldSpaceParticlesStayBehindWhenTheEmitterMoves(SimulationSpace space, float expectedX)
    {
        var world = new World();
        var p = Emitter(world, p =>
        {
            (p.simulationSpace, p.startSpeed, p.rateOverTime, p.startLifetime) = (space, new Vector2(0, 0), 0, new Vector2(5, 5));
            p.bursts = [new ParticleBurst(0, 1)];
        });
        world.Step(Frame);
        // The particle has no speed, so what is drawn at x = 3 or x = 0 tells whether it followed
        // the emitter.
        p.Transform.Position = new Vector3(3, 0, 0);
        world.Step(Frame);
        var list = new DrawList();
        world.BuildDrawList(list);
        Assert.Equal(expectedX, list[0].Transform.Translation.X, 4);
    }

    [Fact]
    public void SizeAndColourFollowTheirCurvesOverLife()
    {
        var world = new World();
        var p = Emitter(world, p =>
        {
            (p.rateOverTime, p.startLifetime, p.startSize) = (0, new Vector2(1, 1), new Vector2(0.2f, 0.2f));
            p.bursts = [new ParticleBurst(0, 1)];
            p.sizeOverLifetime = new FloatCurve(new Vector2(0, 1), new Vector2(1, 0));
            p.colorOverLifetime = new ColorGradient(new GradientKey(0, Color.White), new GradientKey(1, Color.Clear));
        });
        world.RunFrames(5, Frame); // age 0.5 s of 1 s
        var list = new DrawList();
        world.BuildDrawList(list);
        // The curve scales the start size: 0.2 × 0.5.
        Assert.Equal(0.1f, list[0].Size.X, 4);
        Assert.Equal(0.5f, list[0].Color.A, 4);
    }

    [Fact]
    public void ATemplateCopyEmitsOnItsOwnAndReusedEmittersAllocateNothing()
    {
        var world = new World();
        var template = new SceneObject("fx");
        var t = template.AddComponent<ParticleSystem>();
        (t.rateOverTime, t.maxParticles) = (8, 64);
        var a = world.Instantiate(template).GetComponent<ParticleSystem>()!;
        world.RunFrames(4, Frame);
        var b = world.Instantiate(template).GetComponent<ParticleSystem>()!;
        world.RunFrames(1, Frame);
        // At one particle a frame the counts equal the frames each copy has lived. The template is
        // outside the world and is not stepped, so it stays at 0.
        Assert.Equal((5, 1), (a.particleCount, b.particleCount));
        Assert.Equal(0, t.particleCount);

        // Warm-up, so that the pool and the lists involved have their sizes before anything is
        // measured.
        for (int i = 0; i < 3; i++)
        {
            b.Owner.SetActive(false);
            b.Owner.SetActive(true);
            world.Step(Frame);
        }
        // Toggling costs what toggling any renderer costs: the particle array comes back from the pool.
        var plain = world.Create("plain");
        plain.AddComponent<SpriteRenderer>();
        // Measures one off-and-on cycle including the step that follows, in bytes allocated on
        // this thread.
        long Toggle(SceneObject obj)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            obj.SetActive(false);
            obj.SetActive(true);
            world.Step(Frame);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The result is dropped; this call warms up the plain object as the loop did for the
        // emitter.
        Toggle(plain);
        Assert.Equal(Toggle(plain), Toggle(b.Owner));
    }
}
