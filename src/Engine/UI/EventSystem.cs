using System.Numerics;
using QZ.Engine.Input;
using QZ.Engine.Scene;

namespace QZ.Engine.UI;

/// Routes the pointer and the keys to the UI, once per frame tick. A press goes to the control
/// under the topmost raycast target (the one drawn last); a target that belongs to no control
/// swallows the press, so a panel blocks the buttons under it. A click is a press and release
/// on the same control. The pressed control becomes the selected object and gets the keys.
public sealed class EventSystem : Component
{
    private Selectable? pressed;
    private Canvas? pressCanvas;
    private Vector2 pressPosition;
    private SceneObject? selected;
    private Selectable? hovered;
    private readonly List<Canvas> raycastCanvases = [];
    private readonly List<(Graphic Graphic, UIRect? Clip)> raycastTargets = [];
    private readonly List<Selectable> keyboardTargets = [];

    private static readonly List<EventSystem> enabled = [];

    /// The most recently enabled event system of the current world (worlds may run side by
    /// side in one process), or of any world when the current one has none.
    public static EventSystem? Current
    {
        get
        {
            lock (enabled)
            {
                World? world = World.Current;
                return enabled.LastOrDefault(e => e.World == world) ?? enabled.LastOrDefault();
            }
        }
    }

    public SceneObject? firstSelectedGameObject { get; set; }

    public SceneObject? currentSelectedGameObject => selected is { IsDestroyed: false } ? selected : null;

    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (obj == selected)
        {
            return;
        }

        SceneObject? old = selected;
        selected = obj;
        if (old is { IsDestroyed: false })
        {
            foreach (Selectable s in SelectablesOf(old))
            {
                s.OnDeselect();
            }
        }

        if (obj != null)
        {
            foreach (Selectable s in SelectablesOf(obj))
            {
                s.OnSelect();
            }
        }
    }

    /// The control that would take a press at a screen point (pixels, origin lower-left), or null.
    public Selectable? Raycast(Vector2 screenPoint, out Canvas? canvas, out Vector2 canvasPoint)
    {
        canvas = null;
        canvasPoint = default;
        if (World == null)
        {
            return null;
        }
        // Lists kept between calls: the pointer is cast every frame.
        List<Canvas> canvases = raycastCanvases;
        UITree.Canvases(World, canvases);
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            Vector2 p = canvases[c].ScreenToCanvas(screenPoint);
            var targets = raycastTargets;
            UITree.RaycastTargets(canvases[c], targets);
            for (int i = targets.Count - 1; i >= 0; i--)
            {
                (Graphic g, UIRect? clip) = targets[i];
                if (clip is { } mask && !mask.Contains(p))
                {
                    continue;
                }

                if (g.RectTransform is not { } rt || !rt.Contains(p))
                {
                    continue;
                }

                canvas = canvases[c];
                canvasPoint = p;
                return g.Owner.GetComponentInParent<Selectable>() is { IsInteractive: true } s ? s : null;
            }
        }
        return null;
    }

    protected internal override void OnEnable()
    {
        lock (enabled)
        {
            enabled.Add(this);
        }
    }

    protected internal override void OnDisable()
    {
        lock (enabled)
        {
            enabled.Remove(this);
        }
    }

    protected internal override void Start()
    {
        if (firstSelectedGameObject != null && selected == null)
        {
            SetSelectedGameObject(firstSelectedGameObject);
        }
    }

    protected internal override void FrameTick()
    {
        if (World is not { } world)
        {
            return;
        }

        InputState input = world.Input;
        Vector2 screen = input.MousePosition;
        Hover(screen);
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            Press(screen);
        }
        else if (pressed != null && input.GetMouseButton(MouseButton.Left) && input.MouseDelta != Vector2.Zero)
        {
            Drag(screen);
        }

        if (input.ScrollDelta != 0 && Raycast(screen, out _, out _) is { } over
            && (over as ScrollRect ?? over.Owner.GetComponentInParent<ScrollRect>()) is { IsInteractive: true } scroll)
        {
            scroll.Scroll(input.ScrollDelta);
        }

        if (input.GetMouseButtonUp(MouseButton.Left))
        {
            Release(screen);
        }

        if (currentSelectedGameObject is { } sel)
        {
            // A snapshot, since a key may change the selection; kept to spare a list per frame.
            keyboardTargets.Clear();
            foreach (Component c in sel.components)
            {
                if (c is Selectable s)
                {
                    keyboardTargets.Add(s);
                }
            }

            foreach (Selectable s in keyboardTargets)
            {
                if (s.IsInteractive)
                {
                    s.OnKeyboard(this);
                }
            }
        }
    }

    private void Hover(Vector2 screen)
    {
        Selectable? over = Raycast(screen, out _, out _);
        if (over != hovered && hovered is { IsDestroyed: false })
        {
            hovered.SetPointerState(false, hovered == pressed);
        }

        hovered = over;
        over?.SetPointerState(true, over == pressed);
    }

    private void Press(Vector2 screen)
    {
        Selectable? hit = Raycast(screen, out Canvas? canvas, out Vector2 p);
        pressed = hit;
        hit?.SetPointerState(true, true);
        pressCanvas = canvas;
        pressPosition = p;
        SetSelectedGameObject(hit?.Owner);
        hit?.OnPointerDown(Pointer(screen));
    }

    private void Drag(Vector2 screen)
    {
        PointerData pointer = Pointer(screen);
        if (pressed is not ScrollRect && Vector2.Distance(pointer.Position, pressPosition) > ScrollRect.DragThreshold
            && pressed!.Owner.GetComponentInParent<ScrollRect>() is { IsInteractive: true } scroll)
        {
            // The list takes over: the control under the finger gets no click.
            pressed.SetPointerState(pressed == hovered, false);
            pressed = scroll;
            scroll.BeginDrag(pointer);
            return;
        }
        pressed!.OnDrag(pointer);
    }

    private void Release(Vector2 screen)
    {
        if (pressed == null)
        {
            return;
        }

        Selectable was = pressed;
        pressed = null;
        if (!was.IsDestroyed)
        {
            was.SetPointerState(was == hovered, false);
        }

        PointerData pointer = Pointer(screen, was);
        was.OnPointerUp(pointer);
        if (Raycast(screen, out _, out _) == was && was.IsInteractive)
        {
            was.OnPointerClick(pointer);
        }
    }

    private PointerData Pointer(Vector2 screen, Selectable? target = null)
    {
        Canvas canvas = pressCanvas ?? (target ?? pressed)?.Owner.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException("no canvas");
        return new PointerData(canvas, canvas.ScreenToCanvas(screen), pressPosition);
    }

    private static IEnumerable<Selectable> SelectablesOf(SceneObject obj)
        => obj.Components.OfType<Selectable>().ToArray();
}
