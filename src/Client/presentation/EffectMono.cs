using QZ.Engine.Scene;

namespace QZ.Client.presentation;

/// One pooled visual effect; hands itself back when its animation has run for
/// <see cref="lifeSeconds"/> (set in the effect's template).
public class EffectMono : Component
{
    /// The effect id while shown; 0 when idle.
    public int id;

    public float lifeSeconds = 1f;

    private float shown;

    public void Init(int effectId)
    {
        id = effectId;
        shown = 0;
    }

    protected override void OnEnable() => shown = 0;

    protected override void FixedTick()
    {
        if (id == 0)
        {
            return;
        }

        shown += World?.Time.FixedDelta ?? 0.02f;
        if (shown >= lifeSeconds)
        {
            Recycle();
        }
    }

    public void Recycle() => EffectManager.Instance.RecycleObj(Owner, id);

    public void Dispose() => id = 0;
}
