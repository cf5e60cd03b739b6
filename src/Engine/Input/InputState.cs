using System.Numerics;
using System.Text;

namespace QZ.Engine.Input;

/// The input of one frame. A source writes raw state (<see cref="SetKey"/>, <see cref="SetMouseButton"/>,
/// <see cref="SetGamepadButton"/>, <see cref="MousePosition"/>, <see cref="SetAxis"/>) at any time before a step; the world latches it at the
/// start of the step, which yields the down/up edges that last exactly that frame. A press and release
/// that both happen between two steps still count as a down in the next frame and an up in the one after.
/// Screen coordinates are pixels with the origin at the bottom-left corner and y pointing up.
public sealed class InputState
{
    private readonly Buttons keys = new(Enum.GetValues<Key>().Length);
    private readonly Buttons mouse = new(Enum.GetValues<MouseButton>().Length);
    private readonly Buttons pad = new(Enum.GetValues<GamepadButton>().Length);

    private readonly float[] axes = new float[Enum.GetValues<GamepadAxis>().Length];
    private readonly StringBuilder textRaw = new();
    private readonly Touch[] touches = new Touch[1];
    private int touchCount;
    private Vector2 lastMousePosition;

    /// Pointer position in screen pixels as last written by the source.
    public Vector2 MousePosition { get; set; }

    /// Pointer movement since the previous frame.
    public Vector2 MouseDelta { get; private set; }

    /// Wheel movement written by the source for this frame (positive away from the user).
    public float MouseWheel { get; set; }

    /// Wheel movement latched for the current frame.
    public float ScrollDelta { get; private set; }

    /// True when the source has a gamepad connected.
    public bool GamepadConnected { get; set; }

    /// Text typed since the previous frame (full Unicode, already composed).
    public string TypedText { get; private set; } = "";

    /// Writes whether a key is physically held now.
    public void SetKey(Key key, bool held) => keys.Set((int)key, held);

    /// Writes whether a mouse button is physically held now.
    public void SetMouseButton(MouseButton button, bool held) => mouse.Set((int)button, held);

    /// Writes whether a gamepad button is physically held now.
    public void SetGamepadButton(GamepadButton button, bool held) => pad.Set((int)button, held);

    /// Writes a gamepad axis; values are clamped to -1..1.
    public void SetAxis(GamepadAxis axis, float value) => axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    /// Appends typed text (from the window's character events).
    public void AddText(string text) => textRaw.Append(text);

    /// Appends one typed character given as a Unicode code point.
    public void AddText(int codePoint)
    {
        if (Rune.IsValid(codePoint))
        {
            textRaw.Append(new Rune(codePoint).ToString());
        }
    }

    /// True in the frame the key went down.
    public bool GetKeyDown(Key key) => keys.Down[(int)key];

    /// True while the key is held (including the frame it went down).
    public bool GetKey(Key key) => keys.Held[(int)key];

    /// True in the frame the key was released.
    public bool GetKeyUp(Key key) => keys.Up[(int)key];

    public bool GetMouseButtonDown(MouseButton button) => mouse.Down[(int)button];

    public bool GetMouseButton(MouseButton button) => mouse.Held[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => mouse.Up[(int)button];

    /// True in the frame the gamepad button went down.
    public bool GetGamepadButtonDown(GamepadButton button) => pad.Down[(int)button];

    /// True while the gamepad button is held (including the frame it went down).
    public bool GetGamepadButton(GamepadButton button) => pad.Held[(int)button];

    /// True in the frame the gamepad button was released.
    public bool GetGamepadButtonUp(GamepadButton button) => pad.Up[(int)button];

    public float GetAxis(GamepadAxis axis) => axes[(int)axis];

    /// True when any key went down this frame.
    public bool AnyKeyDown { get; private set; }

    /// Number of touches this frame; the left mouse button emulates one finger.
    public int TouchCount => touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return touches[index];
    }

    /// Applies the raw state written since the previous frame. Called by the world at the start of a step.
    internal void Latch()
    {
        AnyKeyDown = keys.Latch();
        mouse.Latch();
        pad.Latch();
        MouseDelta = MousePosition - lastMousePosition;
        lastMousePosition = MousePosition;
        ScrollDelta = MouseWheel;
        MouseWheel = 0;
        TypedText = textRaw.Length == 0 ? "" : textRaw.ToString();
        textRaw.Clear();
        EmulateTouch();
    }

    private void EmulateTouch()
    {
        int left = (int)MouseButton.Left;
        if (mouse.Down[left])
        {
            touches[0] = new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began);
        }
        else if (mouse.Up[left] && !mouse.Held[left])
        {
            touches[0] = new Touch(0, MousePosition, MouseDelta, TouchPhase.Ended);
        }
        else if (mouse.Held[left])
        {
            touches[0] = new Touch(0, MousePosition, MouseDelta, MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        else
        {
            touchCount = 0;
            return;
        }
        touchCount = 1;
    }

    /// Raw and latched state of one kind of button (keys, mouse buttons, gamepad buttons).
    private sealed class Buttons(int count)
    {
        private readonly bool[] raw = new bool[count];
        private readonly bool[] pressedRaw = new bool[count];
        private readonly bool[] pendingUp = new bool[count];

        public bool[] Held { get; } = new bool[count];
        public bool[] Down { get; } = new bool[count];
        public bool[] Up { get; } = new bool[count];

        public void Set(int i, bool held)
        {
            if (held && !raw[i])
            {
                pressedRaw[i] = true;
            }

            raw[i] = held;
        }

        /// Turns the raw state into this frame's edges; true when anything went down.
        public bool Latch()
        {
            bool any = false;
            for (int i = 0; i < raw.Length; i++)
            {
                bool wasHeld = Held[i];
                // A tap shorter than a frame is held for one frame, then released in the next.
                bool isHeld = raw[i] || pressedRaw[i];
                Down[i] = pressedRaw[i] || (isHeld && !wasHeld);
                Up[i] = pendingUp[i] || (wasHeld && !isHeld && !Down[i]);
                pendingUp[i] = Down[i] && !raw[i];
                Held[i] = isHeld;
                pressedRaw[i] = false;
                any |= Down[i];
            }
            return any;
        }
    }
}
