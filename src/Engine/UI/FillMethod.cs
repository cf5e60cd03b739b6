namespace QZ.Engine.UI;

/// How a filled image shows its fill amount.
public enum FillMethod
{
    Horizontal,
    Vertical,
    /// A full turn swept from the fill origin (0 top, 1 right, 2 bottom, 3 left).
    Radial360,
}
