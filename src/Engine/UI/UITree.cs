using QZ.Engine.Scene;

namespace QZ.Engine.UI;

/// Walks the UI in draw order: canvases by sort order, then each canvas tree depth-first with
/// parents before children and siblings in sibling order. Later means on top.
public static class UITree
{
    /// Every active, enabled canvas of the world drawn as a layer (root canvases and nested
    /// ones with override sorting), bottom first.
    public static List<Canvas> Canvases(World world)
    {
        var found = new List<Canvas>();
        Canvases(world, found);
        return found;
    }

    /// `Canvases` into a list the caller keeps, so a per-frame caller allocates nothing.
    public static void Canvases(World world, List<Canvas> into)
    {
        into.Clear();
        foreach (Transform root in world.PersistentScene.RootTransforms)
        {
            CollectCanvases(root, into);
        }

        foreach (Transform root in world.ActiveScene.RootTransforms)
        {
            CollectCanvases(root, into);
        }
        // Insertion sort: stable, so equal orders keep scene order, and already sorted in the
        // usual case of a few canvases.
        for (int i = 1; i < into.Count; i++)
        {
            Canvas c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortOrder > c.SortOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    // Depth-first, parents before children, as GetComponentsInChildren orders them.
    private static void CollectCanvases(Transform t, List<Canvas> into)
    {
        SceneObject obj = t.Owner;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        List<Component> components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Canvas { IsActiveAndEnabled: true, IsLayer: true } c)
            {
                into.Add(c);
            }
        }

        List<Transform> children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CollectCanvases(children[i], into);
        }
    }

    /// The raycast targets of a canvas in draw order, each with the mask rectangle (canvas
    /// units) it is clipped to, if any.
    public static List<(Graphic Graphic, UIRect? Clip)> RaycastTargets(Canvas canvas)
    {
        var list = new List<(Graphic, UIRect?)>();
        RaycastTargets(canvas, list);
        return list;
    }

    /// `RaycastTargets` into a list the caller keeps.
    public static void RaycastTargets(Canvas canvas, List<(Graphic Graphic, UIRect? Clip)> into)
    {
        into.Clear();
        CollectTargets(canvas.Owner, null, into, canvas);
    }

    /// Appends the draw commands of every canvas of the world, bottom first.
    public static void Draw(World world, List<UIDrawCommand> output)
    {
        foreach (Canvas canvas in Canvases(world))
        {
            Draw(canvas, output);
        }
    }

    public static void Draw(Canvas canvas, List<UIDrawCommand> output) => Draw(canvas, new UIDrawContext(output, canvas));

    /// `Draw` through a context the canvas keeps between frames.
    internal static void Draw(Canvas canvas, UIDrawContext context) => DrawObject(canvas.Owner, context, canvas);

    /// A nested layer is drawn on its own turn, not inside its parent's tree.
    private static bool IsOtherLayer(SceneObject obj, Canvas layer)
        => obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsLayer: true } c && c != layer;

    private static void DrawObject(SceneObject obj, UIDrawContext context, Canvas layer)
    {
        if (!obj.ActiveInHierarchy || IsOtherLayer(obj, layer))
        {
            return;
        }

        RectTransform? rt = obj.GetComponent<RectTransform>();
        // Indexed loops: the read-only views would box an enumerator per object per frame.
        List<Component> components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled && rt != null)
            {
                g.DrawCached(context, context.ToScreen(rt.Rect));
            }
        }

        bool masked = rt != null && obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true };
        if (masked)
        {
            context.PushClip(context.ToScreen(rt!.Rect));
        }

        List<Transform> children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            DrawObject(children[i].Owner, context, layer);
        }

        if (masked)
        {
            context.PopClip();
        }

        if (obj.GetComponent<InputField>() is { IsActiveAndEnabled: true } input)
        {
            input.DrawOverlay(context);
        }
    }

    private static void CollectTargets(SceneObject obj, UIRect? clip, List<(Graphic, UIRect?)> list, Canvas layer)
    {
        if (!obj.ActiveInHierarchy || IsOtherLayer(obj, layer))
        {
            return;
        }

        RectTransform? rt = obj.GetComponent<RectTransform>();
        List<Component> components = obj.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && rt != null)
            {
                list.Add((g, clip));
            }
        }

        if (rt != null && obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
        {
            clip = clip is { } outer ? outer.Intersect(rt.Rect) : rt.Rect;
        }

        List<Transform> children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CollectTargets(children[i].Owner, clip, list, layer);
        }
    }
}
