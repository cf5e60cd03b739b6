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
        foreach (SceneObject root in world.PersistentScene.Roots.Concat(world.ActiveScene.Roots))
        {
            if (!root.ActiveInHierarchy)
                continue;
            foreach (Canvas c in root.GetComponentsInChildren<Canvas>())
                if (c.IsActiveAndEnabled && c.IsLayer)
                    found.Add(c);
        }
        // Stable: equal orders keep scene order.
        return found.Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
    }

    /// The raycast targets of a canvas in draw order, each with the mask rectangle (canvas
    /// units) it is clipped to, if any.
    public static List<(Graphic Graphic, UIRect? Clip)> RaycastTargets(Canvas canvas)
    {
        var list = new List<(Graphic, UIRect?)>();
        CollectTargets(canvas.Owner, null, list, canvas);
        return list;
    }

    /// Appends the draw commands of every canvas of the world, bottom first.
    public static void Draw(World world, List<UIDrawCommand> output)
    {
        foreach (Canvas canvas in Canvases(world))
            Draw(canvas, output);
    }

    public static void Draw(Canvas canvas, List<UIDrawCommand> output)
    {
        var context = new UIDrawContext(output, canvas);
        DrawObject(canvas.Owner, context, canvas);
    }

    /// A nested layer is drawn on its own turn, not inside its parent's tree.
    private static bool IsOtherLayer(SceneObject obj, Canvas layer)
        => obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsLayer: true } c && c != layer;

    private static void DrawObject(SceneObject obj, UIDrawContext context, Canvas layer)
    {
        if (!obj.ActiveInHierarchy || IsOtherLayer(obj, layer))
            return;
        RectTransform? rt = obj.GetComponent<RectTransform>();
        foreach (Component c in obj.Components)
            if (c is Graphic g && g.IsActiveAndEnabled && rt != null)
                g.Draw(context, context.ToScreen(rt.Rect));
        bool masked = rt != null && obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true };
        if (masked)
            context.PushClip(context.ToScreen(rt!.Rect));
        foreach (Transform child in obj.Transform.Children)
            DrawObject(child.Owner, context, layer);
        if (masked)
            context.PopClip();
        if (obj.GetComponent<InputField>() is { IsActiveAndEnabled: true } input)
            input.DrawOverlay(context);
    }

    private static void CollectTargets(SceneObject obj, UIRect? clip, List<(Graphic, UIRect?)> list, Canvas layer)
    {
        if (!obj.ActiveInHierarchy || IsOtherLayer(obj, layer))
            return;
        RectTransform? rt = obj.GetComponent<RectTransform>();
        foreach (Component c in obj.Components)
            if (c is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && rt != null)
                list.Add((g, clip));
        if (rt != null && obj.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
            clip = clip is { } outer ? outer.Intersect(rt.Rect) : rt.Rect;
        foreach (Transform child in obj.Transform.Children)
            CollectTargets(child.Owner, clip, list, layer);
    }
}
