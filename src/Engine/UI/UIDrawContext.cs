using System.Numerics;

namespace QZ.Engine.UI;

/// Collects draw commands for one canvas and converts canvas units to window pixels.
internal sealed class UIDrawContext
{
    private readonly Stack<ScreenRect> clips = new();

    public UIDrawContext(List<UIDrawCommand> output, Canvas canvas)
    {
        Output = output;
        Reset(canvas);
    }

    public List<UIDrawCommand> Output { get; }
    public float Scale { get; private set; }
    public float ScreenHeight { get; private set; }

    /// Ready for another pass over the canvas, whose screen may have changed since.
    public void Reset(Canvas canvas)
    {
        Scale = canvas.ScaleFactor;
        ScreenHeight = canvas.ScreenSize.Y;
        clips.Clear();
    }
    public ScreenRect? Clip => clips.Count > 0 ? clips.Peek() : null;

    public ScreenRect ToScreen(UIRect r)
        => new(r.X * Scale, ScreenHeight - (r.Y + r.Height) * Scale, r.Width * Scale, r.Height * Scale);

    public Vector2 ToScreen(Vector2 canvasPoint) => new(canvasPoint.X * Scale, ScreenHeight - canvasPoint.Y * Scale);

    public void PushClip(ScreenRect rect)
    {
        if (Clip is { } outer)
        {
            float x = MathF.Max(outer.X, rect.X), y = MathF.Max(outer.Y, rect.Y);
            float right = MathF.Min(outer.Right, rect.Right), bottom = MathF.Min(outer.Bottom, rect.Bottom);
            rect = new ScreenRect(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
        }
        clips.Push(rect);
    }

    public void PopClip() => clips.Pop();

    // A command already made for this clip goes in as it is; others get the clip on a copy.
    public void Add(UIDrawCommand command) => Output.Add(command.Clip == Clip ? command : command with { Clip = Clip });
}
