namespace QZ.Engine.UI;

public enum UIDrawKind
{
    /// A filled rectangle of Color.
    Rect,
    /// Texture region Source (texture pixels, origin top-left) stretched over Dest, tinted by Color.
    Sprite,
    /// A triangle list: Positions in window pixels, Uvs normalised over the whole texture
    /// (0,0 top-left); untextured when Texture is null; Source is the sprite's region. Used for
    /// radial fills.
    Triangles,
    /// A text block: Runs (lines separated by "\n" inside them, already wrapped) placed in Dest by
    /// Alignment, glyphs FontSize pixels high, lines FontSize * TextMeasure.LineHeight apart.
    Text,
}
