namespace QZ.Engine.Rendering;

/// Draws nothing; counts frames and remembers how many items the last one had.
public sealed class HeadlessRenderer : IRenderer
{
    public int FramesRendered { get; private set; }

    public int LastItemCount { get; private set; }

    public void Render(DrawList list)
    {
        FramesRendered++;
        LastItemCount = list.Count;
    }
}
