/*
 * Moves one experience gem on the engine's fixed ticks. Init arms it with a target and an amount;
 * each tick then measures the distance and either waits, steps closer, or pays out and hands the
 * gem back to its pool. Stop halts it without clearing the target.
 */
using System.Numerics;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// An experience gem: once the hero is within its pickup distance the gem flies to it, and
/// within half a unit the hero gains its experience.
public class PropJingYanMono : Component
{
    public const float Speed = 36f;
    public const float ArriveDistance = 0.5f;
    public const int PickSound = 16005;

    public Transform? targetTF;
    public int addCount;
    public float speed = Speed;
    public bool isCanMove;

    public void Init(Transform? target, int m_addCount)
    {
        targetTF = target;
        addCount = m_addCount;
        speed = Speed;
        isCanMove = true;
    }

    public void Stop() => isCanMove = false;

    protected override void FixedTick()
    {
        if (!isCanMove || targetTF == null || targetTF.Owner.IsDestroyed)
        {
            return;
        }

        Vector3 here = Transform.Position;
        Vector3 hero = targetTF.Position;
        float d = Vector3.Distance(here, hero);
        // The range is tested again on each tick, so a gem already in flight stops where it is if
        // the hero gets out of reach.
        if (d > QZHeroRouGeManager.Instance.disShiQu)
        {
            return;
        }

        if (d <= ArriveDistance)
        {
            QZHeroRouGeShengJiManager.Instance.AddJingYan(addCount);
            QZPropJingYanManager.Instance.RecycleObj(Owner);
            QZAudioManager.Instance.PlayEffectAudio(PickSound);
            return;
        }
        float step = speed * (World?.Time.FixedDelta ?? 0.02f);
        // Capping the step at the remaining distance prevents overshoot: at speed 36 and 0.02
        // seconds the step is 0.72, so a gem 0.6 away lands exactly on the hero.
        Transform.Position = step >= d ? hero : here + (hero - here) / d * step;
    }
}
