using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// A spirit-stone pickup flying across the interface to its counter. Speeds and the arrival
/// distance are in world units; the interface has <see cref="UiUnitsPerWorldUnit"/> pixels to
/// one, so a pickup crosses the screen in well under a second.
public abstract class LingShiUIMono : Component
{
    public const float LaunchSpeed = 28f;
    public const float ArriveDistance = 0.2f;
    public const float UiUnitsPerWorldUnit = 100f;

    public Transform? targetPos;
    public int add;
    public float speed = 18f;
    public bool isCanMoving;

    public void Init(Transform? target, int m_add)
    {
        targetPos = target;
        add = m_add;
        speed = LaunchSpeed;
        isCanMoving = true;
    }

    /// Stops and goes back to its pool.
    public void Recycle()
    {
        isCanMoving = false;
        ToPool();
    }

    public void Dispose() => isCanMoving = false;

    protected override void FixedTick()
    {
        if (!isCanMoving || targetPos == null)
        {
            return;
        }

        Vector3 here = Transform.Position;
        Vector3 to = targetPos.Position;
        float distance = Vector3.Distance(here, to);
        if (distance < ArriveDistance * UiUnitsPerWorldUnit)
        {
            Arrive(add);
            Recycle();
            return;
        }
        float step = speed * UiUnitsPerWorldUnit * (World?.Time.FixedDelta ?? 0.02f);
        Transform.Position = step >= distance ? to : here + (to - here) / distance * step;
    }

    /// The stones reach the counter (the stage counted them at the launch).
    protected abstract void Arrive(int stones);

    protected abstract void ToPool();
}
