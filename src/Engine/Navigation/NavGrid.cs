using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.Navigation;

/// The walkable area of a map as a grid of square cells. Cell (0, 0) is the bottom-left one and
/// its corner sits at <see cref="Origin"/>; x grows right, y grows up.
public sealed class NavGrid
{
    /// Largest grid accepted, in cells (a 4096 x 4096 mask).
    public const int MaxCells = 1 << 24;

    private readonly bool[] walkable;

    /// A grid from walkable flags indexed [x, y] with y from the bottom.
    public NavGrid(bool[,] walkable, float cellSize, Vector2 origin)
    {
        ArgumentNullException.ThrowIfNull(walkable);
        Width = walkable.GetLength(0);
        Height = walkable.GetLength(1);
        Check(Width, Height, cellSize);
        CellSize = cellSize;
        Origin = origin;
        this.walkable = new bool[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                this.walkable[y * Width + x] = walkable[x, y];
            }
        }
    }

    private NavGrid(int width, int height, float cellSize, Vector2 origin, bool[] flags)
    {
        Width = width;
        Height = height;
        CellSize = cellSize;
        Origin = origin;
        walkable = flags;
    }

    /// A grid from a walkable mask image, one pixel per cell: light opaque pixels are walkable,
    /// dark or transparent ones blocked. The image's top row is the grid's top row.
    /// <exception cref="FormatException">The image is larger than <see cref="MaxCells"/> or cannot be decoded.</exception>
    public static NavGrid FromMask(Texture mask, float cellSize, Vector2 origin)
    {
        ArgumentNullException.ThrowIfNull(mask);
        if ((long)mask.Width * mask.Height > MaxCells)
        {
            throw new FormatException($"walkable mask {mask.Width}x{mask.Height} is larger than {MaxCells} cells");
        }

        Check(mask.Width, mask.Height, cellSize);
        var rgba = mask.GetPixels();
        int w = mask.Width, h = mask.Height;
        var flags = new bool[w * h];
        for (int row = 0; row < h; row++)
        {
            int y = h - 1 - row;
            for (int x = 0; x < w; x++)
            {
                int i = (row * w + x) * 4;
                int light = rgba[i] * 299 + rgba[i + 1] * 587 + rgba[i + 2] * 114;
                flags[y * w + x] = rgba[i + 3] >= 128 && light >= 128 * 1000;
            }
        }
        return new NavGrid(w, h, cellSize, origin, flags);
    }

    private static void Check(int width, int height, float cellSize)
    {
        if (width <= 0 || height <= 0 || (long)width * height > MaxCells)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a grid of {width}x{height} cells is out of range");
        }

        if (!(cellSize > 0) || !float.IsFinite(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), "the cell size must be positive");
        }
    }

    public int Width { get; }

    public int Height { get; }

    public float CellSize { get; }

    /// World position of the bottom-left corner of cell (0, 0).
    public Vector2 Origin { get; }

    public int CellCount => Width * Height;

    /// Changed every time a cell's flag changes, so flow fields built on older flags are rebuilt.
    public int Version { get; private set; }

    public bool InBounds(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    public bool IsWalkable(int x, int y) => InBounds(x, y) && walkable[y * Width + x];

    internal bool IsWalkable(int index) => walkable[index];

    /// True when the point lies in a walkable cell.
    public bool IsWalkable(Vector2 point)
    {
        var (x, y) = CellOf(point);
        return IsWalkable(x, y);
    }

    public void SetWalkable(int x, int y, bool value)
    {
        if (!InBounds(x, y))
        {
            throw new ArgumentOutOfRangeException(nameof(x));
        }

        if (walkable[y * Width + x] == value)
        {
            return;
        }

        walkable[y * Width + x] = value;
        Version++;
    }

    /// The cell holding a world point (may lie outside the grid).
    public (int X, int Y) CellOf(Vector2 point)
    {
        var local = (point - Origin) / CellSize;
        return ((int)MathF.Floor(local.X), (int)MathF.Floor(local.Y));
    }

    public Vector2 CellCenter(int x, int y) => Origin + new Vector2((x + 0.5f) * CellSize, (y + 0.5f) * CellSize);

    internal int Index(int x, int y) => y * Width + x;

    /// The walkable point nearest to the given one: the point itself when walkable, else the
    /// nearest point of the nearest walkable cell within maxCells rings; null when there is none.
    public Vector2? ClosestWalkable(Vector2 point, int maxCells = 64)
    {
        var (cx, cy) = CellOf(point);
        if (IsWalkable(cx, cy))
        {
            return point;
        }

        Vector2? best = null;
        float bestD = float.MaxValue;
        int foundRing = -1;
        // Far from int's ends the rings can be cut to the grid; there a ring's cells cannot wrap.
        bool clip = Math.Abs((long)cx) < int.MaxValue / 2 && Math.Abs((long)cy) < int.MaxValue / 2;
        for (int ring = 1; ring <= maxCells; ring++)
        {
            int dy0 = -ring, dy1 = ring, dx0 = -ring, dx1 = ring;
            if (clip)
            {
                // A point off the grid: rings short of it hold no cell, rings round all of it neither.
                if (cx + ring < 0 || cx - ring >= Width || cy + ring < 0 || cy - ring >= Height)
                {
                    continue;
                }

                if (cx - ring < 0 && cx + ring >= Width && cy - ring < 0 && cy + ring >= Height)
                {
                    break;
                }

                dy0 = Math.Max(dy0, -cy);
                dy1 = Math.Min(dy1, Height - 1 - cy);
                dx0 = Math.Max(dx0, -cx);
                dx1 = Math.Min(dx1, Width - 1 - cx);
            }
            for (int dy = dy0; dy <= dy1; dy++)
            {
                // Only the ring's border: its top and bottom rows, and the two side cells between.
                bool edgeRow = dy == -ring || dy == ring;
                for (int dx = edgeRow ? dx0 : -ring; dx <= ring; dx += edgeRow ? 1 : 2 * ring)
                {
                    if (edgeRow && dx > dx1)
                    {
                        break;
                    }

                    int x = cx + dx, y = cy + dy;
                    if (!IsWalkable(x, y))
                    {
                        continue;
                    }

                    var p = ClampIntoCell(point, x, y);
                    float d = Vector2.DistanceSquared(p, point);
                    if (d < bestD)
                    {
                        bestD = d;
                        best = p;
                    }
                }
            }
            // The ring after the first hit can still hold a nearer point; none beyond it can.
            if (best is not null && foundRing < 0)
            {
                foundRing = ring;
            }
            else if (best is not null)
            {
                break;
            }
        }
        return best;
    }

    /// A point inside the cell nearest to the given one, kept a little inside so it rounds into it.
    internal Vector2 ClampIntoCell(Vector2 point, int x, int y)
    {
        float inset = CellSize * 0.01f;
        var min = Origin + new Vector2(x * CellSize + inset, y * CellSize + inset);
        var max = Origin + new Vector2((x + 1) * CellSize - inset, (y + 1) * CellSize - inset);
        return Vector2.Clamp(point, min, max);
    }

    /// True when a straight walk from a to b crosses only walkable cells (stepping cell by cell).
    public bool LineWalkable(Vector2 a, Vector2 b)
    {
        var (x, y) = CellOf(a);
        var (tx, ty) = CellOf(b);
        if (!IsWalkable(x, y))
        {
            return false;
        }

        var d = (b - a) / CellSize;
        int stepX = d.X > 0 ? 1 : -1, stepY = d.Y > 0 ? 1 : -1;
        var start = (a - Origin) / CellSize;
        float tMaxX = d.X != 0 ? ((stepX > 0 ? x + 1 : x) - start.X) / d.X : float.MaxValue;
        float tMaxY = d.Y != 0 ? ((stepY > 0 ? y + 1 : y) - start.Y) / d.Y : float.MaxValue;
        float tDeltaX = d.X != 0 ? MathF.Abs(1 / d.X) : float.MaxValue;
        float tDeltaY = d.Y != 0 ? MathF.Abs(1 / d.Y) : float.MaxValue;
        int guard = Math.Abs(tx - x) + Math.Abs(ty - y) + 2;
        while ((x != tx || y != ty) && guard-- > 0)
        {
            if (tMaxX < tMaxY)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                y += stepY;
                tMaxY += tDeltaY;
            }
            if (!IsWalkable(x, y))
            {
                return false;
            }
        }
        return true;
    }
}
