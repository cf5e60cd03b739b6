namespace QZ.Engine.UI;

public sealed class Button : Selectable
{
    // Listeners belong to one instance: a copy made from a template starts with none.
    [field: NonSerialized]
    public UIEvent onClick { get; } = new();

    /// Clicks the button as the pointer would: nothing when it is not interactive.
    public void Press()
    {
        if (IsInteractive)
        {
            onClick.Invoke();
        }
    }

    protected internal override void OnPointerClick(PointerData pointer) => Press();
}
