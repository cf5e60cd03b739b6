using System.Numerics;

namespace QZ.App.Scenes;

/// Where the gallery puts its cells: a grid per page below a title strip, in world units of
/// the default camera (19.2 x 10.8 at 16:9). Public so the window test can find each cell.
public static class GalleryLayout
{
    public const float Left = -9.5f, Right = 9.5f, Top = 4.65f, Bottom = -5.3f, Gap = 0.06f;

    /// Seconds each page stays on screen before the next one.
    public const float PageSeconds = 3f;

    public sealed record Page(string Title, int Columns, int Rows, int Cells);

    /// Centre and size of cell <paramref name="index"/> (row by row) of a page.
    public static (Vector2 Center, Vector2 Size) Cell(Page page, int index)
    {
        float w = (Right - Left) / page.Columns, h = (Top - Bottom) / page.Rows;
        int col = index % page.Columns, row = index / page.Columns;
        return (new Vector2(Left + w * (col + 0.5f), Top - h * (row + 0.5f)), new Vector2(w - Gap * 2, h - Gap * 2));
    }
}
