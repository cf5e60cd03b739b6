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

    /// Appends this element's draw commands; the rectangle is already in screen pixels.
    internal abstract void Draw(UIDrawContext context, ScreenRect rect);
}
