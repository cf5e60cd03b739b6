using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Engine.UI;

/// Base of the UI elements that draw. A graphic that is a raycast target takes the pointer
/// at its rectangle and so hides what is drawn below it.
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// Set by the control this graphic shows (hover, press, disabled); multiplies Color.
    public Color StateTint { get; internal set; } = Color.White;

    /// The colour drawn: Color under the state tint.
    public Color DrawColor => Color * StateTint;

    public RectTransform? RectTransform => Owner.GetComponent<RectTransform>();

    // The commands of the last draw and what they were built from: a graphic that nothing
    // changed hands the same commands out again, so a still screen allocates nothing per frame.
    private readonly List<UIDrawCommand> lastCommands = [];
    private ScreenRect lastRect;
    private ScreenRect? lastClip;
    private Color lastColor;
    private float lastScale;
    private bool lastValid;

    /// Appends this element's draw commands; the rectangle is already in screen pixels.
    internal abstract void Draw(UIDrawContext context, ScreenRect rect);

    /// Whether everything besides rectangle, clip, colour and scale that the last draw read is
    /// still the same; false where a graphic does not track it, so it is drawn anew.
    private protected virtual bool ContentUnchanged() => false;

    /// Notes what the draw that just ran read, for `ContentUnchanged`.
    private protected virtual void RememberContent()
    {
    }

    /// `Draw`, or the commands of the last draw again when none of its inputs changed.
    internal void DrawCached(UIDrawContext context, ScreenRect rect)
    {
        List<UIDrawCommand> output = context.Output;
        if (lastValid && rect == lastRect && context.Clip == lastClip && DrawColor == lastColor
            && context.Scale == lastScale && ContentUnchanged())
        {
            for (int i = 0; i < lastCommands.Count; i++)
            {
                output.Add(lastCommands[i]);
            }

            return;
        }
        int start = output.Count;
        Draw(context, rect);
        lastCommands.Clear();
        for (int i = start; i < output.Count; i++)
        {
            lastCommands.Add(output[i]);
        }

        (lastRect, lastClip, lastColor, lastScale, lastValid) = (rect, context.Clip, DrawColor, context.Scale, true);
        RememberContent();
    }
}
