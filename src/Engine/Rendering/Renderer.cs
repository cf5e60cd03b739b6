using QZ.Engine.Scene;

namespace QZ.Engine.Rendering;

/// Base of components that show something. While enabled and active, the world asks each renderer
/// once per drawn frame to add its items to the draw list.
public abstract class Renderer : Component
{
    [NonSerialized] internal int renderSlot = -1;
    [NonSerialized] internal long enableStamp;

    /// Coarse ordering group; higher draws later.
    public int SortingLayer { get; set; }

    /// Order within the layer; higher draws later.
    public int SortingOrder { get; set; }

    /// Adds this renderer's items for the frame. Runs on the main thread after the step.
    public abstract void Collect(DrawList list);

    /// An item placed at this object's transform with this renderer's sorting and the given tint.
    protected DrawItem ItemAt(DrawItemKind kind, DrawSpace space, Color color)
    {
        var t = Transform;
        var world = t.LocalToWorld;
        return new DrawItem
        {
            SortY = world.M32,
            Kind = kind,
            Space = space,
            Transform = world,
            Z = t.Position.Z,
            SortingLayer = SortingLayer,
            SortingOrder = SortingOrder,
            Color = color,
        };
    }

    internal override void OnLive(World world) => world.AddRenderer(this);

    internal override void OnUnlive(World world) => world.RemoveRenderer(this);
}
