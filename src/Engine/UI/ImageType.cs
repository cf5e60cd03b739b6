namespace QZ.Engine.UI;

public enum ImageType
{
    Simple,
    /// Nine-slice: the sprite's borders keep their size, the middle stretches.
    Sliced,
    Filled,
}
