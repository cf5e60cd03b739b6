namespace QZ.Engine.UI;

/// A check box. In a group at most one toggle is on; a click on the toggle that is on turns
/// it off only when the group allows that.
public sealed class Toggle : Selectable
{
    private bool on;
    private ToggleGroup? group;

    // Listeners belong to one instance: a copy made from a template starts with none.
    [field: NonSerialized]
    public UIEvent<bool> onValueChanged { get; } = new();

    /// The check mark, shown while the toggle is on.
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
        }
    }

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake() => ShowMark();

    protected internal override void OnPointerClick(PointerData pointer)
    {
        if (!IsInteractive)
        {
            return;
        }

        if (on && group != null && !group.AllowSwitchOff)
        {
            return;
        }

        isOn = !on;
    }

    private void Set(bool value, bool notify)
    {
        if (value == on)
        {
            return;
        }

        on = value;
        ShowMark();
        if (value)
        {
            group?.NotifyOn(this);
        }

        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowMark()
    {
        if (Graphic != null)
        {
            Graphic.Enabled = on;
        }
    }
}
