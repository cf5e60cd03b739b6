using QZ.Engine.Particles;

namespace QZ.Client.resources;

/// Authored state of an effect template, restored when a pooled effect is reused: the transform
/// tree, then every particle system cleared and played again and every trail cleared, so a
/// reused effect never shows what its last use left behind.
public class EffectOfflineData : OfflineDataBase
{
    public ParticleSystem[] mParticle = [];
    public TrailRenderer[] mTrailRe = [];

    public override void ResetProp()
    {
        base.ResetProp();
        foreach (var particle in mParticle)
        {
            if (particle == null || particle.IsDestroyed)
            {
                continue;
            }

            particle.Clear(true);
            particle.Play(true);
        }
        foreach (var trail in mTrailRe)
        {
            if (trail != null && !trail.IsDestroyed)
            {
                trail.Clear();
            }
        }
    }

    /// Captures the tree with its particle systems and trails, inactive ones included.
    public override void BindData()
    {
        base.BindData();
        mParticle = Owner.GetComponentsInChildren<ParticleSystem>(true).ToArray();
        mTrailRe = Owner.GetComponentsInChildren<TrailRenderer>(true).ToArray();
    }
}
