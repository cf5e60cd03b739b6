using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.UI;

/// Root of a UI tree drawn in screen space above the world. Its rectangle is the screen
/// measured in canvas units, so layouts authored for the reference resolution keep their size
/// relative to the screen on any window. A canvas inside another one lays out like any child;
/// with OverrideSorting it is drawn as its own layer by its sort order (a loading window
/// template stays above panels opened after it).
public sealed class Canvas : Renderer
{
    private readonly List<UIDrawCommand> commands = [];
    private UIDrawContext? context;

    private Vector2? screenSize;
    private Vector2 referenceResolution = CanvasScale.Reference;

    /// Window size in pixels: the world's screen unless set. Nested canvases use their root's.
    public Vector2 ScreenSize
    {
        get => !IsRootCanvas ? RootCanvas.ScreenSize
            : screenSize ?? (World is { } w && w.Screen.Width > 0 ? new Vector2(w.Screen.Width, w.Screen.Height) : CanvasScale.Reference);
        set => screenSize = value;
    }

    public Vector2 ReferenceResolution
    {
        get => IsRootCanvas ? referenceResolution : RootCanvas.ReferenceResolution;
        set => referenceResolution = value;
    }

    /// Canvases with a higher order draw later (on top) and get clicks first.
    public int SortOrder { get; set; }

    /// A nested canvas with this set is drawn as a layer of its own, by SortOrder.
    public bool OverrideSorting { get; set; }

    /// Not inside another canvas.
    public bool IsRootCanvas => Transform.Parent?.Owner.GetComponentInParent<Canvas>() == null;

    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            while (root.Transform.Parent?.Owner.GetComponentInParent<Canvas>() is { } above)
            {
                root = above;
            }

            return root;
        }
    }

    /// Whether it is drawn as its own layer.
    public bool IsLayer => IsRootCanvas || OverrideSorting;

    /// The UI draw commands the last <see cref="Collect"/> built, so a backend can draw them
    /// without walking the tree again.
    public IReadOnlyList<UIDrawCommand> Commands => commands;

    /// Screen pixels per canvas unit.
    public float ScaleFactor => CanvasScale.Factor(ScreenSize, ReferenceResolution);

    public Vector2 Size => CanvasScale.CanvasSize(ScreenSize, ReferenceResolution);

    public UIRect RootRect => new(0, 0, Size.X, Size.Y);

    /// Screen pixels (origin lower-left, y up, as the input reports them) to canvas units.
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    /// Adds this layer's UI to the frame's draw list, after the world, by sort order.
    public override void Collect(DrawList list)
    {
        if (!IsLayer)
        {
            return;
        }

        commands.Clear();
        context ??= new UIDrawContext(commands, this);
        context.Reset(this);
        UITree.Draw(this, context);
        SortingLayer = 0;
        SortingOrder = SortOrder;
        UIDrawBridge.Append(commands, list, SortingOrder);
    }
}
