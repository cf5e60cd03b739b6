using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.Input;

/// An on-screen floating joystick. Pressing anywhere inside <see cref="area"/> (mouse or touch)
/// puts the stick's base there; dragging moves the knob up to <see cref="radius"/> pixels away and
/// gives <see cref="axis"/> (length 0 to 1, zero inside the dead zone). WASD, the arrow keys and a
/// gamepad's left stick feed the same axis while no finger drags, so the stick works without a
/// mouse. Events, raised in the frame tick: <see cref="OnTouchStart"/> when a press begins in the
/// area, <see cref="OnMoveStart"/> when the axis leaves zero, <see cref="OnMove"/> every frame the
/// axis is not zero, <see cref="OnMoveEnd"/> when it returns to zero, <see cref="OnTouchUp"/> when
/// the press ends. It draws itself in UI space while dragged (or always, when <see cref="alwaysVisible"/>).
/// With <see cref="fixedBase"/> the base stays at <see cref="restPoint"/>, always drawn, and only a
/// press on it starts the stick.
public sealed class Joystick : Renderer
{
    [NonSerialized] private bool dragging;
    [NonSerialized] private bool moving;
    [NonSerialized] private Vector2 basePoint;
    [NonSerialized] private Vector2 knob;
    [NonSerialized] private Vector2 current;

    /// Screen rectangle (pixels, origin bottom-left) where a press starts the stick; empty means the whole screen.
    public RectF area { get; set; }

    /// Knob travel in pixels.
    public float radius { get; set; } = 100f;

    /// Fraction of the travel (0 to 1) that still reads as zero.
    public float deadZone { get; set; } = 0.1f;

    /// Keys and the gamepad's left stick feed the axis.
    public bool useKeys { get; set; } = true;

    /// Draw the stick even when it is not pressed (at <see cref="restPoint"/>).
    public bool alwaysVisible { get; set; }

    /// Where the base rests while not pressed (pixels), for drawing.
    public Vector2 restPoint { get; set; } = new(200, 200);

    /// The base never moves from <see cref="restPoint"/>: a press within one and a half radii of
    /// it starts the stick, anywhere else is ignored.
    public bool fixedBase { get; set; }

    public Color baseColor { get; set; } = new(1, 1, 1, 0.25f);

    public Color knobColor { get; set; } = new(1, 1, 1, 0.6f);

    /// Direction and strength, x right and y up, length at most 1.
    public Vector2 axis => current;

    /// True while a finger or the mouse drags the stick.
    public bool isDragging => dragging;

    public event Action<Vector2>? OnTouchStart;

    public event Action? OnMoveStart;

    public event Action<Vector2>? OnMove;

    public event Action? OnMoveEnd;

    public event Action<Vector2>? OnTouchUp;

    public Joystick() => SortingLayer = 1000;

    protected internal override void FrameTick()
    {
        var input = World!.Input;
        var pointer = Pointer(input, out bool began, out bool ended, out bool held);
        if (began && !dragging && (fixedBase ? Vector2.Distance(pointer, restPoint) <= radius * 1.5f : InArea(pointer)))
        {
            dragging = true;
            basePoint = fixedBase ? restPoint : pointer;
            knob = Vector2.Zero;
            Raise(OnTouchStart, pointer);
        }
        if (dragging)
        {
            var offset = pointer - basePoint;
            float len = offset.Length();
            knob = len > radius && len > 0 ? offset * (radius / len) : offset;
        }
        var next = dragging ? Shape(knob / MathF.Max(radius, 1e-3f)) : (useKeys ? Shape(KeyAxis(input)) : Vector2.Zero);
        if (dragging && (ended || !held))
        {
            dragging = false;
            knob = Vector2.Zero;
            next = useKeys ? Shape(KeyAxis(input)) : Vector2.Zero;
            current = next;
            UpdateMoving();
            Raise(OnTouchUp, pointer);
            return;
        }
        current = next;
        UpdateMoving();
    }

    /// A hidden stick lets go: the axis returns to zero and a running move ends.
    protected internal override void OnDisable()
    {
        dragging = false;
        knob = Vector2.Zero;
        current = Vector2.Zero;
        UpdateMoving();
    }

    private void UpdateMoving()
    {
        bool now = current != Vector2.Zero;
        if (now && !moving)
        {
            moving = true;
            Raise(OnMoveStart);
        }
        if (now)
        {
            Raise(OnMove, current);
        }

        if (!now && moving)
        {
            moving = false;
            Raise(OnMoveEnd);
        }
    }

    // A listener's failure is logged and the stick goes on.
    private void Raise(Action? e)
    {
        try
        {
            e?.Invoke();
        }
        catch (Exception ex)
        {
            World?.Log.Error($"joystick listener on '{Name}' failed: {ex}");
        }
    }

    private void Raise(Action<Vector2>? e, Vector2 v)
    {
        try
        {
            e?.Invoke(v);
        }
        catch (Exception ex)
        {
            World?.Log.Error($"joystick listener on '{Name}' failed: {ex}");
        }
    }

    private Vector2 Shape(Vector2 raw)
    {
        float len = raw.Length();
        if (len <= deadZone || len <= 0)
        {
            return Vector2.Zero;
        }

        if (len > 1)
        {
            return raw / len;
        }
        // Rescale past the dead zone so the axis still runs from 0 to 1.
        float scaled = (len - deadZone) / (1 - deadZone);
        return raw * (scaled / len);
    }

    private static Vector2 KeyAxis(InputState input)
    {
        float x = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1 : 0) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1 : 0);
        float y = (input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1 : 0);
        var keys = new Vector2(x, y);
        if (keys != Vector2.Zero)
        {
            return Vector2.Normalize(keys);
        }

        var stick = new Vector2(input.GetAxis(GamepadAxis.LeftX), input.GetAxis(GamepadAxis.LeftY));
        return stick.LengthSquared() > 1 ? Vector2.Normalize(stick) : stick;
    }

    private static Vector2 Pointer(InputState input, out bool began, out bool ended, out bool held)
    {
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            began = t.Phase == TouchPhase.Began;
            ended = t.Phase == TouchPhase.Ended;
            held = !ended;
            return t.Position;
        }
        began = input.GetMouseButtonDown(MouseButton.Left);
        ended = input.GetMouseButtonUp(MouseButton.Left);
        held = input.GetMouseButton(MouseButton.Left);
        return input.MousePosition;
    }

    private bool InArea(Vector2 p) => area.Width <= 0 || area.Height <= 0 || area.Contains(p);

    public override void Collect(DrawList list)
    {
        if (!dragging && !alwaysVisible && !fixedBase)
        {
            return;
        }

        var center = dragging ? basePoint : restPoint;
        AddCircle(list, center, radius * 2, baseColor, 0);
        AddCircle(list, center + knob, radius * 0.8f, knobColor, 1);
    }

    private void AddCircle(DrawList list, Vector2 center, float diameter, Color color, int order)
    {
        list.Add(new DrawItem
        {
            Kind = DrawItemKind.Shape,
            Space = DrawSpace.Ui,
            Transform = System.Numerics.Matrix3x2.CreateTranslation(center),
            SortingLayer = SortingLayer,
            SortingOrder = SortingOrder + order,
            Color = color,
            Shape = ShapeKind.Circle,
            Size = new Vector2(diameter, diameter),
            Pivot = new Vector2(0.5f, 0.5f),
            Filled = true,
        });
    }
}
