using System.Numerics;
using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.run.replay;

/// Feeds the player's input to the stage once per fixed tick, from the player, the bot or a
/// replay, and records it. The axis is applied as stored (quantised), so a recorded run and its
/// replay move the hero by the same bits.
public sealed class StageInputMono : Component
{
    public IStageInput? source;

    public ReplayRecorder? recorder;

    public HeroMono? hero;

    private bool moving;
    private Vector3 lastOnOpenGround;
    private bool placed;

    public int Tick { get; private set; }

    /// Whether a debug key ended the stage.
    public bool ForcedEnd { get; private set; }

    protected override void FixedTick()
    {
        if (source == null || hero == null)
        {
            return;
        }

        // The game over a forced end raises may stop the input (the source is gone then).
        while (source != null && source.TakeChoice(Tick, stopped: false, out byte choice))
        {
            if (StageChoice.IsForcedEnd(choice))
            {
                ForcedEnd = true;
                StageChoice.ForceEnd(recorder, choice);
            }
        }

        if (source == null || hero == null)
        {
            return;
        }

        // Rocks and the map's edge hold the hero as they hold the enemies.
        lastOnOpenGround = placed ? StageGrid.KeepOnOpenGround(hero.Transform, lastOnOpenGround) : hero.Transform.Position;
        placed = true;
        (sbyte x, sbyte y) = source.Axis(Tick);
        recorder?.Tick(x, y);
        Tick++;
        var axis = new Vector2(x / 127f, y / 127f);
        var stick = hero.Owner.GetComponent<QZMyJoystickMono>() ?? FindStick(hero);
        if (axis != Vector2.Zero)
        {
            if (stick != null)
            {
                if (!moving)
                {
                    stick.OnMoveStart();
                }

                stick.OnMove(axis);
            }
            else
            {
                Move(axis);
            }

            moving = true;
        }
        else if (moving)
        {
            moving = false;
            if (stick != null)
            {
                stick.OnMoveEnd();
            }
            else
            {
                Move(Vector2.Zero);
            }
        }
    }

    // The start-up scene's stick, when it drives this hero.
    private static QZMyJoystickMono? FindStick(HeroMono hero) =>
        QZ.Client.startup.GameStartManager.Instance?.objMyJoystick?.GetComponent<QZMyJoystickMono>() is { } s && s.targetTF == hero.Transform ? s : null;

    // What the joystick component does with an axis, for stages played without one.
    private void Move(Vector2 axis)
    {
        if (QZXiTongManager.Instance.IsStopXiTong || hero?.data == null)
        {
            return;
        }

        var body = hero.Owner.GetComponent<Rigidbody2D>();
        if (body == null)
        {
            return;
        }

        body.velocity = axis == Vector2.Zero ? Vector2.Zero : (float)hero.data.MoveSpeed * (Vector2.Normalize(axis) * QZMyJoystickMono.SpeedFactor);
    }
}
