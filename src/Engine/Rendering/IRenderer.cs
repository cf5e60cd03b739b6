namespace QZ.Engine.Rendering;

/// Draws a frame's draw list. A window backend draws world items through the list's world camera,
/// then UI items through its UI camera, in list order.
public interface IRenderer
{
    void Render(DrawList list);
}
