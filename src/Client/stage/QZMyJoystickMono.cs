/*
 * Init subscribes to the stick and to the manager's shown/hidden notice, and Dispose undoes both.
 * Stick events pass through the private Stick handlers, which record HeldAxis and go on to OnMove,
 * OnMoveEnd and OnMoveStart unless heldByTicks is set; those public methods then act on the
 * target's body and the hero's animation. Separately, FixedTick polls touch and mouse to place the
 * joystick while the manager's IsCanSetPos is true.
 */
using System.Numerics;
using QZ.Client.hero;
using QZ.Engine.Input;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// Turns the joystick's events into the hero's velocity, facing and run/idle state, and moves the
/// joystick to the touched point while placement mode is on.
public class QZMyJoystickMono : Component
{
    /// The hero always moves at this multiple of its speed, whatever the stick's deflection.
    public const float SpeedFactor = 1.2f;

    public Joystick? joystick;
    public Transform? targetTF;
    public float speed = 0.05f;
    public Vector2 v1;
    public Vector2 v2;
    public Vector2 v3;
    public Vector2 v4;
    public Vector2 v5;

    /// While set (a stage that records its input), the stick's events only update
    /// <see cref="HeldAxis"/>; the stage's input applies it on the next fixed tick.
    public bool heldByTicks;

    private bool hooked;

    /// Where the player holds the stick now (zero when released).
    public Vector2 HeldAxis { get; private set; }

    public void Init(Transform? target, float moveSpeed)
    {
        targetTF = target;
        speed = moveSpeed;
        HeldAxis = Vector2.Zero;
        // Must run before the joystick field is replaced: Unhook removes the handlers from
        // whatever the field holds, so a former stick would otherwise keep calling this component.
        // It also keeps a repeated Init from subscribing twice.
        Unhook();
        joystick = QZMyJoystickManager.Instance.GetMyJoystick() ?? Owner.GetComponent<Joystick>();
        if (joystick != null)
        {
            joystick.OnMove += StickMove;
            joystick.OnMoveEnd += StickMoveEnd;
            joystick.OnMoveStart += StickMoveStart;
            joystick.OnTouchStart += OnTouchStart;
        }
        QZMyJoystickManager.Instance.AcIsSetMyJoystickActiov += OnJoystickShown;
        hooked = true;
    }

    public void Dispose()
    {
        heldByTicks = false;
        HeldAxis = Vector2.Zero;
        Unhook();
        joystick = null;
        QZ.Client.startup.GameStartManager.Instance?.objMyJoystick?.SetActive(false);
    }

    public void OnMoveStart() => HeroManager.Instance.SetCurAnimType(HeroAnimType.Run);

    public void OnMove(Vector2 axis)
    {
        if (QZXiTongManager.Instance.IsStopXiTong)
        {
            return;
        }

        if (targetTF == null)
        {
            World?.Log.Info("targetTF is null");
            return;
        }
        v1 = axis;
        // Zero is tested first because normalizing a zero vector yields NaN. Axis (0.3, 0.4)
        // becomes (0.6, 0.8), and at speed 5 the velocity is (3.6, 4.8), of length 6 however far
        // the stick is pushed.
        v2 = axis.LengthSquared() > 0 ? Vector2.Normalize(axis) : Vector2.Zero;
        v3 = v2 * SpeedFactor;
        v4 = speed * v3;
        var body = targetTF.Owner.GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.velocity = v4;
        }

        // A purely vertical axis has X = 0 and so gives the same facing as a negative X.
        HeroManager.Instance.SetCurChaoXiang(axis.X <= 0);
    }

    public void OnMoveEnd()
    {
        // Unlike OnMove this does not look at the stop flag, so a release during a stop still
        // halts the body. Without a body the animation is left as it is too.
        var body = targetTF?.Owner.GetComponent<Rigidbody2D>();
        if (body == null)
        {
            return;
        }

        body.velocity = Vector2.Zero;
        HeroManager.Instance.SetCurAnimType(HeroAnimType.Idle);
    }

    public void OnTouchStart(Vector2 point) { }

    private void StickMove(Vector2 axis)
    {
        HeldAxis = axis;
        if (!heldByTicks)
        {
            OnMove(axis);
        }
    }

    private void StickMoveEnd()
    {
        HeldAxis = Vector2.Zero;
        if (!heldByTicks)
        {
            OnMoveEnd();
        }
    }

    private void StickMoveStart()
    {
        if (!heldByTicks)
        {
            OnMoveStart();
        }
    }

    protected override void FixedTick()
    {
        if (!QZMyJoystickManager.Instance.IsCanSetPos || World == null)
        {
            return;
        }

        var input = World.Input;
        Vector2? point = null;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began)
        {
            point = input.GetTouch(0).Position;
        }

        // Checked after the touch, so a click in the same tick wins over it.
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            point = input.MousePosition;
        }

        if (point is not { } p)
        {
            return;
        }

        v5 = p;
        var obj = QZ.Client.startup.GameStartManager.Instance?.objMyJoystick ?? Owner;
        // Moves the origin from the screen's corner to its centre: on a 1920 x 1080 screen, point
        // (1500, 300) becomes (540, -240).
        obj.Transform.LocalPosition = new Vector3(p.X - World.Screen.Width * 0.5f, p.Y - World.Screen.Height * 0.5f, 0);
    }

    private void OnJoystickShown(bool shown)
    {
        if (!shown)
        {
            // Hiding the stick halts the hero at once, without waiting for a release event.
            OnMoveEnd();
        }
    }

    private void Unhook()
    {
        if (!hooked)
        {
            return;
        }

        if (joystick != null)
        {
            joystick.OnMove -= StickMove;
            joystick.OnMoveEnd -= StickMoveEnd;
            joystick.OnMoveStart -= StickMoveStart;
            joystick.OnTouchStart -= OnTouchStart;
        }
        QZMyJoystickManager.Instance.AcIsSetMyJoystickActiov -= OnJoystickShown;
        hooked = false;
    }
}
