/*
 * Begin wipes the costs and queues the target, Continue spreads outwards from the cheapest queued
 * cell until its budget or the queue runs out, and NextCell reads the costs to pick a step.
 * Progress lives in the cost array and a binary min-heap, so a search can pause between calls and
 * resume. Begin must come before Continue or NextCell, and again after Forget, since both read the
 * grid it stores. Until Complete is true, some costs may still be Unreached or too high.
 */
namespace QZ.Engine.Navigation;

/// Travel costs from every cell of a grid to one target cell (10 per straight step, 14 per
/// diagonal, no cutting past blocked corners), built by Dijkstra's search a budget of cells at a
/// time so a large map never stalls one tick. Agents walk towards the neighbour of lowest cost.
internal sealed class FlowField
{
    public const int Unreached = int.MaxValue;

    /// <summary>
    /// Indexed by y * Width + x. The array is reused and may be longer than the current grid needs,
    /// so only the first CellCount entries count.
    /// </summary>
    private int[] cost = [];
    private int[] heapNode = new int[256];
    private int[] heapCost = new int[256];
    private int heapCount;
    private NavGrid? grid;

    public int Target { get; private set; } = -1;

    public int GridVersion { get; private set; }

    public bool Complete { get; private set; }

    /// Fixed tick in which an agent last used or asked for this field.
    public long LastUsed { get; set; }

    public NavGrid? Grid => grid;

    public void Begin(NavGrid on, int target)
    {
        grid = on;
        Target = target;
        GridVersion = on.Version;
        Complete = false;
        if (cost.Length < on.CellCount)
        {
            cost = new int[on.CellCount];
        }

        Array.Fill(cost, Unreached, 0, on.CellCount);
        // Drops entries left by an unfinished search, which would otherwise be expanded on the new
        // grid.
        heapCount = 0;
        cost[target] = 0;
        Push(target, 0);
    }

    public void Forget()
    {
        grid = null;
        Target = -1;
        Complete = false;
    }

    public int CostAt(int index) => cost[index];

    /// Settles up to budget cells; returns how many it settled.
    public int Continue(int budget)
    {
        var g = grid!;
        int settled = 0;
        while (heapCount > 0 && settled < budget)
        {
            var (node, c) = Pop();
            // A cell is queued again whenever its cost falls, and the older entry stays in the
            // heap. If it was queued at 44 (30 + 14) and then at 42 (32 + 10), the 44 no longer
            // matches and is skipped without using budget.
            if (c != cost[node])
            {
                continue;
            }

            settled++;
            int x = node % g.Width, y = node / g.Width;
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dx = -1; dx <= 1; dx++)
                {
                    if ((dx | dy) == 0)
                    {
                        continue;
                    }

                    int nx = x + dx, ny = y + dy;
                    // Neighbours of an edge cell lie outside the grid, so this test must come
                    // before the index is formed: x = -1 would land in the row below.
                    if (!g.IsWalkable(nx, ny))
                    {
                        continue;
                    }

                    bool diagonal = dx != 0 && dy != 0;
                    if (diagonal && (!g.IsWalkable(x + dx, y) || !g.IsWalkable(x, y + dy)))
                    {
                        continue;
                    }

                    int n = ny * g.Width + nx;
                    int nc = c + (diagonal ? 14 : 10);
                    if (nc < cost[n])
                    {
                        cost[n] = nc;
                        Push(n, nc);
                    }
                }
            }
        }
        // An empty heap means no cost can fall further; cells still Unreached then have no path to
        // the target.
        if (heapCount == 0)
        {
            Complete = true;
        }

        return settled;
    }

    /// The walkable neighbour of a cell with the lowest cost (the way towards the target), or -1.
    public int NextCell(int index)
    {
        var g = grid!;
        int x = index % g.Width, y = index / g.Width;
        // Starting from the cell's own cost admits only strictly cheaper neighbours, so the
        // target, at 0, gives -1. Ties go to the first one scanned.
        int best = -1, bestCost = cost[index];
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if ((dx | dy) == 0)
                {
                    continue;
                }

                int nx = x + dx, ny = y + dy;
                if (!g.IsWalkable(nx, ny))
                {
                    continue;
                }

                if (dx != 0 && dy != 0 && (!g.IsWalkable(x + dx, y) || !g.IsWalkable(x, y + dy)))
                {
                    continue;
                }

                int n = ny * g.Width + nx;
                if (cost[n] < bestCost)
                {
                    bestCost = cost[n];
                    best = n;
                }
            }
        }
        return best;
    }

    private void Push(int node, int c)
    {
        if (heapCount == heapNode.Length)
        {
            Array.Resize(ref heapNode, heapCount * 2);
            Array.Resize(ref heapCost, heapCount * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heapCost[parent] <= c)
            {
                break;
            }

            heapNode[i] = heapNode[parent];
            heapCost[i] = heapCost[parent];
            i = parent;
        }
        heapNode[i] = node;
        heapCost[i] = c;
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry fills the root's place and sinks below cheaper
    /// children.
    /// </summary>
    private (int Node, int Cost) Pop()
    {
        var top = (heapNode[0], heapCost[0]);
        int last = --heapCount;
        if (last == 0)
        {
            return top;
        }

        int node = heapNode[last], c = heapCost[last];
        int i = 0;
        while (true)
        {
            int child = i * 2 + 1;
            if (child >= last)
            {
                break;
            }

            if (child + 1 < last && heapCost[child + 1] < heapCost[child])
            {
                child++;
            }

            if (heapCost[child] >= c)
            {
                break;
            }

            heapNode[i] = heapNode[child];
            heapCost[i] = heapCost[child];
            i = child;
        }
        heapNode[i] = node;
        heapCost[i] = c;
        return top;
    }
}
