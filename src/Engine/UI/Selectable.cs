using QZ.Engine.Scene;

namespace QZ.Engine.UI;

/// Base of the controls that take the pointer and the selection. The event system routes the
/// pointer to the control under the topmost raycast target; the hooks below run in its frame
/// tick, on the main thread.
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// The graphic that shows the control's state (tinted when not interactable).
    public Graphic? TargetGraphic { get; set; }

    /// Whether the control takes pointer and keys now.
    public bool IsInteractive => Interactable && IsActiveAndEnabled;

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
