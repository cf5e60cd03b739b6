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
    private static readonly int keyCount = Enum.GetValues<Key>().Length;
    private const int ButtonCount = 3;

    private readonly bool[] keyRaw = new bool[keyCount];
    private readonly bool[] keyPressedRaw = new bool[keyCount];
    private readonly bool[] keyHeld = new bool[keyCount];
    private readonly bool[] keyDown = new bool[keyCount];
    private readonly bool[] keyUp = new bool[keyCount];
    private readonly bool[] keyPendingUp = new bool[keyCount];

    private readonly bool[] buttonRaw = new bool[ButtonCount];
    private readonly bool[] buttonPressedRaw = new bool[ButtonCount];
    private readonly bool[] buttonHeld = new bool[ButtonCount];
    private readonly bool[] buttonDown = new bool[ButtonCount];
    private readonly bool[] buttonUp = new bool[ButtonCount];
    private readonly bool[] buttonPendingUp = new bool[ButtonCount];

    private static readonly int padCount = Enum.GetValues<GamepadButton>().Length;
    private readonly bool[] padRaw = new bool[padCount];
    private readonly bool[] padPressedRaw = new bool[padCount];
    private readonly bool[] padHeld = new bool[padCount];
    private readonly bool[] padDown = new bool[padCount];
    private readonly bool[] padUp = new bool[padCount];
    private readonly bool[] padPendingUp = new bool[padCount];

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
    public void SetKey(Key key, bool held)
    {
        int i = (int)key;
        if (held && !keyRaw[i])
        {
            keyPressedRaw[i] = true;
        }

        keyRaw[i] = held;
    }

    /// Writes whether a mouse button is physically held now.
    public void SetMouseButton(MouseButton button, bool held)
    {
        int i = (int)button;
        if (held && !buttonRaw[i])
        {
            buttonPressedRaw[i] = true;
        }

        buttonRaw[i] = held;
    }

    /// Writes whether a gamepad button is physically held now.
    public void SetGamepadButton(GamepadButton button, bool held)
    {
        int i = (int)button;
        if (held && !padRaw[i])
        {
            padPressedRaw[i] = true;
        }

        padRaw[i] = held;
    }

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
    public bool GetKeyDown(Key key) => keyDown[(int)key];

    /// True while the key is held (including the frame it went down).
    public bool GetKey(Key key) => keyHeld[(int)key];

    /// True in the frame the key was released.
    public bool GetKeyUp(Key key) => keyUp[(int)key];

    public bool GetMouseButtonDown(MouseButton button) => buttonDown[(int)button];

    public bool GetMouseButton(MouseButton button) => buttonHeld[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => buttonUp[(int)button];

    /// True in the frame the gamepad button went down.
    public bool GetGamepadButtonDown(GamepadButton button) => padDown[(int)button];

    /// True while the gamepad button is held (including the frame it went down).
    public bool GetGamepadButton(GamepadButton button) => padHeld[(int)button];

    /// True in the frame the gamepad button was released.
    public bool GetGamepadButtonUp(GamepadButton button) => padUp[(int)button];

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
        AnyKeyDown = LatchSet(keyRaw, keyPressedRaw, keyHeld, keyDown, keyUp, keyPendingUp);
        LatchSet(buttonRaw, buttonPressedRaw, buttonHeld, buttonDown, buttonUp, buttonPendingUp);
        LatchSet(padRaw, padPressedRaw, padHeld, padDown, padUp, padPendingUp);
        MouseDelta = MousePosition - lastMousePosition;
        lastMousePosition = MousePosition;
        ScrollDelta = MouseWheel;
        MouseWheel = 0;
        TypedText = textRaw.Length == 0 ? "" : textRaw.ToString();
        textRaw.Clear();
        EmulateTouch();
    }

    private static bool LatchSet(bool[] raw, bool[] pressedRaw, bool[] held, bool[] down, bool[] up, bool[] pendingUp)
    {
        bool any = false;
        for (int i = 0; i < raw.Length; i++)
        {
            bool wasHeld = held[i];
            // A tap shorter than a frame is held for one frame, then released in the next.
            bool isHeld = raw[i] || pressedRaw[i];
            down[i] = pressedRaw[i] || (isHeld && !wasHeld);
            up[i] = pendingUp[i] || (wasHeld && !isHeld && !down[i]);
            pendingUp[i] = down[i] && !raw[i];
            held[i] = isHeld;
            pressedRaw[i] = false;
            any |= down[i];
        }
        return any;
    }

    private void EmulateTouch()
    {
        int left = (int)MouseButton.Left;
        if (buttonDown[left])
        {
            touches[0] = new Touch(0, MousePosition, Vector2.Zero, TouchPhase.Began);
        }
        else if (buttonUp[left] && !buttonHeld[left])
        {
            touches[0] = new Touch(0, MousePosition, MouseDelta, TouchPhase.Ended);
        }
        else if (buttonHeld[left])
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
}
