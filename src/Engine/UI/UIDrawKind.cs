namespace QZ.Engine.UI;

public enum UIDrawKind
{
    /// A filled rectangle of Color.
    Rect,
    /// Texture region Source (texture pixels, origin top-left) stretched over Dest, tinted by Color.
    Sprite,
    /// A triangle list: Positions in window pixels, Uvs normalised over the whole texture
    /// (0,0 top-left); untextured when Texture is null. Used for radial fills.
    Triangles,
    /// One line of one colour: Text drawn with its top-left corner at Dest's corner, FontSize in pixels.
    Text,
}
