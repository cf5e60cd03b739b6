using QZ.Engine.Animation;
using QZ.Engine.Systems;

namespace QZ.Engine.Particles;

/// Advances every live <see cref="ParticleSystem"/> once per frame over a dense array. Particle
/// arrays are pooled here by capacity, so pooled effects that come and go allocate nothing.
public sealed class ParticleSimulation : WorldSystem
{
    private readonly DenseList<ParticleSystem> members = new();
    private readonly ArrayPool<Particle> arrays = new();

    public override int Order => 110;

    /// Emitters being simulated.
    public int Count => members.Count;

    /// Live particles of every emitter.
    public int ParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < members.Count; i++)
            {
                n += members[i].count;
            }

            return n;
        }
    }

    internal void Add(ParticleSystem p)
    {
        if (!members.Add(p))
        {
            return;
        }

        p.particles = arrays.Rent(Math.Clamp(p.maxParticles, 1, ParticleSystem.MaxParticleLimit));
        p.count = 0;
    }

    internal void Remove(ParticleSystem p)
    {
        if (!members.Remove(p))
        {
            return;
        }

        arrays.Return(p.particles);
        p.particles = [];
        p.count = 0;
    }

    protected internal override void FrameStep(float dt) =>
        members.Step(dt, static (p, t) => p.Simulate(t), World.Log, "particle system");
}
