/*
 * Runs on the fixed tick and steps X and Y toward the target, leaving Z alone. SetMoving supplies
 * the target, the base speed and the permission to move; FixedTick then turns the remaining
 * distance into a speed through SpeedAt.
 */
using System.Numerics;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// Makes the world camera follow its target, faster the farther behind it is.
public class QZMainCameraManager : MonoSingleton<QZMainCameraManager>
{
    public Transform? targetTF;
    public float SpeedMoving { get; private set; }
    /// <summary>
    /// The base that SpeedAt adds to, kept apart from SpeedMoving because FixedTick overwrites that
    /// one with the boosted speed.
    /// </summary>
    public float oldSpeedMoving = 1f;
    public bool isCanMoving;

    protected override void Start()
    {
        SpeedMoving = 18f;
        oldSpeedMoving = 18f;
    }

    public void SetMoving(Transform? target, bool canMove, float speed)
    {
        targetTF = target;
        SpeedMoving = speed;
        oldSpeedMoving = speed;
        isCanMoving = canMove;
    }

    /// The follow speed at a distance from the target.
    public float SpeedAt(float d) => d switch
    {
        < 3f => oldSpeedMoving,
        < 6f => oldSpeedMoving + 10f,
        < 12f => oldSpeedMoving + 20f,
        _ => 60f,
    };

    protected override void FixedTick()
    {
        if (!isCanMoving || targetTF == null || targetTF.Owner.IsDestroying)
        {
            return;
        }

        var from = Transform.Position;
        var to = new Vector3(targetTF.Position.X, targetTF.Position.Y, from.Z);
        float d = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        if (d <= 0)
        {
            return;
        }

        SpeedMoving = SpeedAt(d);
        float step = SpeedMoving * (World?.Time.FixedDelta ?? 0.02f);
        // Landing on the target once the step covers the gap prevents overshoot. With base 18, d =
        // 4 and a 0.02 s tick, the speed is 28 and the step 0.56, or 0.14 of the gap.
        Transform.Position = step >= d ? to : from + (to - from) * (step / d);
    }
}
