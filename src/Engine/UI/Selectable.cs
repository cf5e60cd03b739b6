using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Engine.UI;

/// Base of the controls that take the pointer and the selection. The event system routes the
/// pointer to the control under the topmost raycast target; the hooks below run in its frame
/// tick, on the main thread.
public abstract class Selectable : Component
{
    private bool interactable = true;
    private bool hovered;
    private bool pressed;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ShowState();
        }
    }

    /// The graphic that shows the control's state; the graphic on the same object when unset.
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = Color.FromBytes(245, 245, 245);
    public Color PressedColor { get; set; } = Color.FromBytes(200, 200, 200);
    public Color DisabledColor { get; set; } = Color.FromBytes(200, 200, 200, 128);

    /// Whether the control takes pointer and keys now.
    public bool IsInteractive => Interactable && IsActiveAndEnabled;

    /// The pointer is over the control.
    public bool IsHovered => hovered;

    /// The pointer went down on the control and has not been released.
    public bool IsPressed => pressed;

    internal void SetPointerState(bool isHovered, bool isPressed)
    {
        if (hovered == isHovered && pressed == isPressed)
        {
            return;
        }

        hovered = isHovered;
        pressed = isPressed;
        ShowState();
    }

    protected internal override void OnEnable() => ShowState();

    protected internal override void OnDisable()
    {
        hovered = pressed = false;
        ShowState();
    }

    private void ShowState()
    {
        Graphic? target = TargetGraphic ?? (IsDestroyed ? null : Owner.GetComponent<Graphic>());
        if (target == null)
        {
            return;
        }

        target.StateTint = !interactable ? DisabledColor : pressed ? PressedColor : hovered ? HighlightedColor : NormalColor;
    }

    protected internal virtual void OnPointerDown(PointerData pointer) { }

    protected internal virtual void OnDrag(PointerData pointer) { }

    protected internal virtual void OnPointerUp(PointerData pointer) { }

    /// Pointer went down and came up on this control.
    protected internal virtual void OnPointerClick(PointerData pointer) { }

    protected internal virtual void OnSelect() { }

    protected internal virtual void OnDeselect() { }

    /// Keys and typed text, while this control is the selected object.
    protected internal virtual void OnKeyboard(EventSystem events) { }
}
