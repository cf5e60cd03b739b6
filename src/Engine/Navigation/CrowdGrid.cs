using System.Numerics;

namespace QZ.Engine.Navigation;

/// A dense grid over the agents' bounds, rebuilt each tick by counting sort, so the agents of
/// one cell lie next to each other and neighbour scans read short contiguous runs.
internal sealed class CrowdGrid
{
    private const int MaxCells = 1 << 20;

    private int[] cellStart = new int[2];
    private int[] cursor = new int[1];
    private int[] order = new int[64];
    private Vector2 min;
    private float cellSize = 1;
    private int width;
    private int height;

    public int Width => width;

    public int Height => height;

    public void Build(AgentData[] agents, int count, float size)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int i = 0; i < count; i++)
        {
            lo = Vector2.Min(lo, agents[i].Position);
            hi = Vector2.Max(hi, agents[i].Position);
        }
        cellSize = size;
        // Agents spread over a huge area get coarser cells rather than a huge grid.
        while (true)
        {
            width = (int)MathF.Min((hi.X - lo.X) / cellSize, MaxCells) + 1;
            height = (int)MathF.Min((hi.Y - lo.Y) / cellSize, MaxCells) + 1;
            if ((long)width * height <= MaxCells)
            {
                break;
            }

            cellSize *= 2;
        }
        min = lo;
        int cells = width * height;
        if (cellStart.Length < cells + 1)
        {
            cellStart = new int[cells + 1];
            cursor = new int[cells];
        }
        if (order.Length < count)
        {
            order = new int[agents.Length];
        }

        Array.Clear(cellStart, 0, cells + 1);
        for (int i = 0; i < count; i++)
        {
            cellStart[Index(agents[i].Position) + 1]++;
        }

        for (int c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }

        Array.Copy(cellStart, cursor, cells);
        for (int i = 0; i < count; i++)
        {
            order[cursor[Index(agents[i].Position)]++] = i;
        }
    }

    public (int X, int Y) CellOf(Vector2 p) =>
        (Math.Clamp((int)((p.X - min.X) / cellSize), 0, width - 1), Math.Clamp((int)((p.Y - min.Y) / cellSize), 0, height - 1));

    /// The agents of a cell, as a range of <see cref="Agent"/> positions.
    public (int Start, int End) Cell(int x, int y)
    {
        int c = y * width + x;
        return (cellStart[c], cellStart[c + 1]);
    }

    public int Agent(int position) => order[position];

    private int Index(Vector2 p)
    {
        var (x, y) = CellOf(p);
        return y * width + x;
    }
}
