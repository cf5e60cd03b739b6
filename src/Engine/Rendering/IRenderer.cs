namespace QZ.Engine.Rendering;

/// Draws a frame's draw list. A window backend draws world items through the list's world camera,
/// then UI items through its UI camera, in list order.
public interface IRenderer
{
    void Render(DrawList list);

    /// Draw calls the last frame needed, when the backend counts them; null gives the number
    /// of texture runs in the draw list instead.
    int? DrawCalls => null;
}
