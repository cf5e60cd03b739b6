namespace QZ.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}
