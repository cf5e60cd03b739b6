namespace QZ.Engine.Rendering;

/// What a draw item draws.
public enum DrawItemKind
{
    Sprite,
    Text,
    Shape,
}
