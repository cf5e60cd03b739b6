using System.Numerics;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace HotILRuntime;

/// Keyboard and gamepad focus over the buttons of one dialog: arrows, Tab or the D-pad move it,
/// Enter, Space or A press the focused button. The focused button is drawn a little larger so the player sees it.
public sealed class KeyNav
{
    public const float FocusScale = 1.08f;

    private Button? focused;

    public Button? Focused => focused is { IsDestroyed: false } ? focused : null;

    /// Handles this frame's keys for the buttons under scope; nothing when scope is hidden.
    public void Update(SceneObject? scope)
    {
        InputState? input = World.Current?.Input;
        if (input == null || scope == null || !scope.ActiveInHierarchy)
        {
            return;
        }

        List<Button> buttons = Collect(scope);
        if (buttons.Count == 0)
        {
            return;
        }

        bool back = MenuInput.Previous();
        bool forward = !back && MenuInput.Next();
        int at = Focused is { } f ? buttons.IndexOf(f) : -1;
        if (back || forward)
        {
            int n = buttons.Count;
            at = at < 0 ? (forward ? 0 : n - 1) : (at + (forward ? 1 : -1) + n) % n;
            Focus(buttons[at]);
        }
        else if (at >= 0 && MenuInput.Confirm())
        {
            Button press = buttons[at];
            Clear();
            press.Press();
        }
    }

    public void Focus(Button? button)
    {
        Clear();
        if (button == null)
        {
            return;
        }

        focused = button;
        button.Transform.LocalScale = new Vector3(FocusScale, FocusScale, 1);
    }

    public void Clear()
    {
        if (Focused is { } old)
        {
            old.Transform.LocalScale = Vector3.One;
        }

        focused = null;
    }

    /// The interactive buttons under root in the order the tree lists them.
    public static List<Button> Collect(SceneObject root)
    {
        var list = new List<Button>();
        Walk(root, list);
        return list;
    }

    private static void Walk(SceneObject obj, List<Button> list)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.GetComponent<Button>() is { IsInteractive: true } b)
        {
            list.Add(b);
        }

        foreach (Transform child in obj.Transform.Children)
        {
            Walk(child.Owner, list);
        }
    }
}
