/*
 * Steers a crowd of agents over a shared walkable grid, with flow fields pooled by destination
 * cell. Agents join and leave through AddAgent and RemoveAgent, which keep the agents and
 * agentRefs arrays packed and parallel, so a slot number is valid only until the next removal.
 * FixedStep drives the rest: it copies positions in from the transforms, assigns and builds
 * fields, gathers crowd pushes, steers, separates overlaps and writes positions back. The phases
 * talk through AgentData: Field and FieldTarget name the field an agent walks on, and Push carries
 * crowding into Steer. UsableField decides whether a remembered field still counts, so a stale
 * index leads to a straight walk, not to wrong directions.
 */
using System.Numerics;
using QZ.Engine.Rendering;
using QZ.Engine.Systems;

namespace QZ.Engine.Navigation;

/// Navigation of a world over one <see cref="NavGrid"/>. Every fixed tick: agents that share a
/// destination cell share one flow field (a field for a new cell is built within
/// <see cref="CellBudgetPerTick"/> cells per tick, while agents keep walking on the field they had);
/// each agent steers towards its next cell, is pushed away from agents it crowds, accelerates
/// towards the wanted velocity, and moves, sliding along walls so its centre never enters a blocked
/// cell; overlapping agents are then moved apart. Agents run in the order they became live.
public sealed class NavigationSystem2D : WorldSystem
{
    /// <summary>
    /// Caps the field pool. Once it is full and no field is idle, FieldFor restarts the least
    /// recently used one, and agents that walked on it go straight until they have a usable field
    /// again.
    /// </summary>
    private const int MaxFields = 16;

    /// <summary>
    /// Slots 0 to agentCount - 1 are live, and agentRefs[i].slot == i holds for each of them.
    /// AddAgent may replace the array, so a ref into it must not be kept across that call.
    /// </summary>
    internal AgentData[] agents = new AgentData[64];
    private NavMeshAgent[] agentRefs = new NavMeshAgent[64];
    private int agentCount;
    private readonly List<FlowField> fields = new();
    private readonly CrowdGrid crowd = new();
    private NavGrid? grid;
    /// <summary>
    /// Counts fixed steps and is the clock for FlowField.LastUsed, so only differences between its
    /// values matter.
    /// </summary>
    private long tick;

    /// Runs after physics, so agents see bodies already moved this tick.
    public override int Order => 200;

    /// The walkable grid; null lets agents walk anywhere.
    public NavGrid? Grid
    {
        get => grid;
        set
        {
            // Fields hold cell indices of the old grid, which mean other places on a new one, so
            // they are all dropped here along with each agent's link to its field. Destinations
            // stay as they are and get new fields in the next FixedStep.
            grid = value;
            foreach (var f in fields)
            {
                f.Forget();
            }

            for (int i = 0; i < agentCount; i++)
            {
                agents[i].Field = -1;
            }
        }
    }

    /// Most cells all flow fields together may settle in one fixed tick.
    public int CellBudgetPerTick { get; set; } = 40_000;

    /// How strongly crowding agents push each other (in units of their speed).
    public float SeparationWeight { get; set; } = 1.5f;

    public int AgentCount => agentCount;

    /// Flow fields held (built or being built).
    public int FieldCount
    {
        get
        {
            int n = 0;
            foreach (var f in fields)
            {
                // Forgotten fields stay in the list for reuse, so the count goes by a non-negative
                // target and not by the list's length.
                if (f.Target >= 0)
                {
                    n++;
                }
            }
            return n;
        }
    }

    /// True when the point lies on a walkable cell (any point when there is no grid).
    public bool IsOnGrid(Vector3 position) => grid is null || grid.IsWalkable(new Vector2(position.X, position.Y));

    /// <summary>
    /// Does nothing for an agent that already has a slot. The new slot is the end of the packed
    /// range, and the arrays double when full (64, then 128).
    /// </summary>
    internal void AddAgent(NavMeshAgent agent)
    {
        if (agent.slot >= 0)
        {
            return;
        }

        if (agentCount == agents.Length)
        {
            Array.Resize(ref agents, agentCount * 2);
            Array.Resize(ref agentRefs, agentCount * 2);
        }
        agent.system = this;
        agent.slot = agentCount;
        var data = agent.MakeData();
        var p = agent.Transform.Position;
        data.Position = new Vector2(p.X, p.Y);
        agents[agentCount] = data;
        agentRefs[agentCount] = agent;
        agentCount++;
        // A start on a blocked cell moves only the transform. The slot's own Position catches up
        // at the start of the next FixedStep, which reads it from there. With no walkable cell in
        // reach the agent stays where it is.
        if (grid is not null && !grid.IsWalkable(data.Position) && grid.ClosestWalkable(data.Position) is { } safe)
        {
            agent.Transform.Position = new Vector3(safe, p.Z);
        }

        World.GetOrAddSystem<InterpolationSystem>().Add(agent.Transform);
    }

    /// <summary>
    /// Fills the gap with the last agent to keep the slots packed: with five agents, removing slot
    /// 1 moves slot 4 into it. The moved agent then also runs at that earlier place in the loops.
    /// </summary>
    internal void RemoveAgent(NavMeshAgent agent)
    {
        int slot = agent.slot;
        if (slot < 0)
        {
            return;
        }

        // Must come before the slot is overwritten, as it saves the destination for when the agent
        // becomes live again.
        agent.Keep(agents[slot]);
        int last = --agentCount;
        if (slot != last)
        {
            agents[slot] = agents[last];
            agentRefs[slot] = agentRefs[last];
            agentRefs[slot].slot = slot;
        }
        agentRefs[last] = null!;
        agent.slot = -1;
        World.GetSystem<InterpolationSystem>()?.Remove(agent.Transform);
    }

    /// <summary>
    /// Returns false when no walkable point is near the target, and then the former destination
    /// stays in force.
    /// </summary>
    internal bool SetDestination(int slot, Vector2 target)
    {
        ref var a = ref agents[slot];
        if (grid is not null && !grid.IsWalkable(target))
        {
            if (Closest(target) is not { } safe)
            {
                return false;
            }

            target = safe;
        }
        a.Destination = target;
        a.HasDestination = true;
        return true;
    }

    /// <summary>
    /// These four fields hold the last question put to Closest and its answer. A null answer is
    /// kept too, so a hopeless target is not searched for again by each agent.
    /// </summary>
    private NavGrid? closestGrid;
    private int closestVersion;
    private Vector2 closestFrom;
    private Vector2? closestFound;

    // A crowd chases one target, so each tick asks for the same blocked point once per agent:
    // the answer is kept until the point, the grid or its cells change.
    private Vector2? Closest(Vector2 point)
    {
        if (!ReferenceEquals(closestGrid, grid) || closestVersion != grid!.Version || !SameBits(closestFrom, point))
        {
            closestFound = grid!.ClosestWalkable(point);
            closestGrid = grid;
            closestVersion = grid.Version;
            closestFrom = point;
        }
        return closestFound;
    }

    /// <summary>
    /// Compares bits because a NaN never equals itself with ==, which would force a new search each
    /// time. The price is that 0 and -0 count as different, which only costs one more search.
    /// </summary>
    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>
    /// Keeps the destination, so the agent walks on from the new place. Slot and transform are both
    /// set, since FixedStep would otherwise overwrite the slot with the old transform position. On
    /// false nothing has changed.
    /// </summary>
    internal bool Warp(int slot, Vector3 position)
    {
        var p = new Vector2(position.X, position.Y);
        if (grid is not null && !grid.IsWalkable(p))
        {
            if (grid.ClosestWalkable(p) is not { } safe)
            {
                return false;
            }

            p = safe;
        }
        ref var a = ref agents[slot];
        a.Position = p;
        a.Velocity = Vector2.Zero;
        agentRefs[slot].Transform.Position = new Vector3(p, position.Z);
        return true;
    }

    internal bool IsPending(int slot)
    {
        ref var a = ref agents[slot];
        if (!a.HasDestination || grid is null)
        {
            return false;
        }

        // An agent still walking on the field of its former destination is pending as well,
        // because that field's target differs from the new cell.
        var f = UsableField(a);
        return f is null || f.Target != TargetCell(a.Destination);
    }

    internal float RemainingDistance(int slot)
    {
        ref var a = ref agents[slot];
        if (!a.HasDestination)
        {
            return 0;
        }

        float straight = Vector2.Distance(a.Position, a.Destination);
        if (grid is null || UsableField(a) is not { } f)
        {
            return straight;
        }

        var (x, y) = grid.CellOf(a.Position);
        if (!grid.InBounds(x, y))
        {
            return straight;
        }

        // Field costs count tenths of a cell, so a cost of 24 with cells of size 0.5 gives 24 *
        // 0.1 * 0.5 = 1.2 units. The straight distance is the lower bound, which keeps the result
        // meaningful close to the goal, where the cell cost is too coarse. A cell the field did
        // not reach gives infinity.
        int c = f.CostAt(grid.Index(x, y));
        return c == FlowField.Unreached ? float.PositiveInfinity : MathF.Max(straight, c * 0.1f * grid.CellSize);
    }

    protected internal override void FixedStep(float dt)
    {
        // Advanced before any field is stamped, so a stamp equal to tick means "used in this
        // step".
        tick++;
        // Transforms are the authority between steps, since physics or game code may have moved
        // them. Push is a sum over neighbours and has to start from zero.
        for (int i = 0; i < agentCount; i++)
        {
            var p = agentRefs[i].Transform.Position;
            agents[i].Position = new Vector2(p.X, p.Y);
            agents[i].Push = Vector2.Zero;
        }
        if (grid is not null)
        {
            AssignFields();
            BuildFields();
        }
        Crowd();
        for (int i = 0; i < agentCount; i++)
        {
            Steer(ref agents[i], dt);
        }

        Relax();
        for (int i = 0; i < agentCount; i++)
        {
            var t = agentRefs[i].Transform;
            var p = t.Position;
            // Writes only real changes, so standing agents do not touch their transforms.
            if (p.X != agents[i].Position.X || p.Y != agents[i].Position.Y)
            {
                t.Position = new Vector3(agents[i].Position, p.Z);
            }
        }
    }

    private int TargetCell(Vector2 destination)
    {
        var (x, y) = grid!.CellOf(destination);
        return grid.InBounds(x, y) ? grid.Index(x, y) : -1;
    }

    // A field the agent may walk on now: the one of its destination cell once complete, else the
    // complete one it walked on before.
    private FlowField? UsableField(in AgentData a)
    {
        // Field is only an index into a pool whose entries get restarted for other targets. The
        // entry must therefore still have the target the agent took it for, and the grid and
        // version it was built on.
        if (a.Field < 0 || a.Field >= fields.Count)
        {
            return null;
        }

        var f = fields[a.Field];
        return f.Complete && f.Target == a.FieldTarget && f.Target >= 0 && ReferenceEquals(f.Grid, grid) && f.GridVersion == grid!.Version ? f : null;
    }

    private void AssignFields()
    {
        for (int i = 0; i < agentCount; i++)
        {
            ref var a = ref agents[i];
            if (!a.HasDestination)
            {
                continue;
            }

            int target = TargetCell(a.Destination);
            if (target < 0 || !grid!.IsWalkable(target))
            {
                continue;
            }

            // FieldFor starts a field if none fits, so the first agent heading for a cell begins
            // the work and later ones share it.
            int index = FieldFor(target);
            var f = fields[index];
            f.LastUsed = tick;
            if (f.Complete)
            {
                a.Field = index;
                a.FieldTarget = target;
            }
            else if (UsableField(a) is { } old)
            {
                // Stamping the old field keeps it from being taken over while the new one is being
                // built.
                old.LastUsed = tick;
            }
        }
    }

    private int FieldFor(int target)
    {
        int free = -1;
        long oldest = long.MaxValue;
        for (int i = 0; i < fields.Count; i++)
        {
            var f = fields[i];
            if (f.Target == target && ReferenceEquals(f.Grid, grid) && f.GridVersion == grid!.Version)
            {
                return i;
            }
            // Fields nobody used in the last tick may be taken over.
            if (f.LastUsed < tick - 1 && f.LastUsed < oldest)
            {
                oldest = f.LastUsed;
                free = i;
            }
        }
        if (free < 0)
        {
            if (fields.Count < MaxFields)
            {
                fields.Add(new FlowField());
                free = fields.Count - 1;
            }
            else
            {
                free = OldestField();
            }
        }
        fields[free].Begin(grid!, target);
        fields[free].LastUsed = tick;
        return free;
    }

    private int OldestField()
    {
        int best = 0;
        for (int i = 1; i < fields.Count; i++)
        {
            if (fields[i].LastUsed < fields[best].LastUsed)
            {
                best = i;
            }
        }
        return best;
    }

    private void BuildFields()
    {
        int budget = CellBudgetPerTick;
        // Fields are served in list order from one shared budget, so an early large field can use
        // it up and later ones wait for the next tick.
        for (int i = 0; i < fields.Count && budget > 0; i++)
        {
            var f = fields[i];
            if (f.Target >= 0 && !f.Complete)
            {
                budget -= f.Continue(budget);
            }
        }
        // Agents waiting on a field finished this tick take it at once.
        if (budget == CellBudgetPerTick)
        {
            return;
        }

        for (int i = 0; i < agentCount; i++)
        {
            ref var a = ref agents[i];
            if (!a.HasDestination)
            {
                continue;
            }

            int target = TargetCell(a.Destination);
            if (target < 0 || a.FieldTarget == target)
            {
                continue;
            }

            for (int k = 0; k < fields.Count; k++)
            {
                if (fields[k].Target == target && fields[k].Complete)
                {
                    a.Field = k;
                    a.FieldTarget = target;
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Tells Relax whether the crowd grid belongs to this tick; it stays false with fewer than two
    /// agents or when no radius is above zero.
    /// </summary>
    private bool crowdBuilt;

    private void Crowd()
    {
        crowdBuilt = false;
        if (agentCount < 2)
        {
            return;
        }

        float maxRadius = 0;
        for (int i = 0; i < agentCount; i++)
        {
            maxRadius = MathF.Max(maxRadius, agents[i].Radius);
        }

        if (maxRadius <= 0)
        {
            return;
        }

        // The factor 2.4 matches the widest range in PushApart: two agents of the largest radius r
        // interact within (r + r) * 1.2. With r = 0.5 that is 1.2 units. Raising the factor there
        // means raising it here, or pairs could lie beyond the neighbouring cells that are
        // searched.
        crowd.Build(agents, agentCount, maxRadius * 2.4f);
        crowdBuilt = true;
        ForNeighbours(separate: false);
    }

    // Visits each pair of agents in neighbouring cells once (the lower index first).
    private void ForNeighbours(bool separate)
    {
        for (int i = 0; i < agentCount; i++)
        {
            var (cx, cy) = crowd.CellOf(agents[i].Position);
            int y0 = Math.Max(0, cy - 1), y1 = Math.Min(crowd.Height - 1, cy + 1);
            int x0 = Math.Max(0, cx - 1), x1 = Math.Min(crowd.Width - 1, cx + 1);
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var (start, end) = crowd.Cell(x, y);
                    for (int k = start; k < end; k++)
                    {
                        // The pair (i, j) also turns up as (j, i) when j is the outer agent, so
                        // skipping j <= i handles it once and leaves out the agent itself.
                        int j = crowd.Agent(k);
                        if (j <= i)
                        {
                            continue;
                        }

                        if (separate)
                        {
                            Separate(i, j);
                        }
                        else
                        {
                            PushApart(i, j);
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// The push starts at 1.2 times the touching distance and grows linearly as agents close in.
    /// With radii of 0.5 the range is 1.2, so a distance of 0.6 gives strength 0.5. Two zero radii
    /// make the range 0 and return before the division. Only Push is changed here, so the order of
    /// pairs does not move anyone.
    /// </summary>
    private void PushApart(int i, int j)
    {
        ref var a = ref agents[i];
        ref var b = ref agents[j];
        float range = (a.Radius + b.Radius) * 1.2f;
        var d = a.Position - b.Position;
        float dist2 = d.LengthSquared();
        if (dist2 >= range * range)
        {
            return;
        }

        float dist = MathF.Sqrt(dist2);
        // Agents on the same point split along a direction fixed by their order.
        var n = dist > 1e-5f ? d / dist : new Vector2(MathF.Cos(i * 2.399f), MathF.Sin(i * 2.399f));
        float strength = 1f - dist / range;
        a.Push += n * strength;
        b.Push -= n * strength;
    }

    private void Steer(ref AgentData a, float dt)
    {
        var desired = Vector2.Zero;
        if (a.HasDestination && !a.IsStopped && a.Speed > 0)
        {
            desired = Wanted(a);
        }

        // Applied to stopped agents and those without a destination too, so a standing agent gives
        // way to a crowd.
        if (a.Speed > 0)
        {
            desired += a.Push * (SeparationWeight * a.Speed);
        }

        var dv = desired - a.Velocity;
        float maxDv = a.Acceleration * dt;
        float len = dv.Length();
        // Limits the change, not the velocity: with acceleration 8 and a step of 0.02 it is at
        // most 0.16 per tick, which also makes braking gradual.
        if (len > maxDv && len > 0)
        {
            dv *= maxDv / len;
        }

        a.Velocity += dv;
        if (a.Speed <= 0 && a.Velocity != Vector2.Zero)
        {
            a.Velocity = Vector2.Zero;
        }

        // Pushes add up over neighbours without a limit, so the result is capped here. Speed 3.5
        // and weight 1.5 allow up to 8.75.
        float vmax = a.Speed * (1f + SeparationWeight);
        if (a.Velocity.LengthSquared() > vmax * vmax)
        {
            a.Velocity = Vector2.Normalize(a.Velocity) * vmax;
        }

        if (a.Velocity == Vector2.Zero)
        {
            return;
        }

        var next = MoveWithin(a.Position, a.Position + a.Velocity * dt);
        // Blocked along an axis: that part of the velocity is gone, so agents slide along walls.
        if (dt > 0)
        {
            a.Velocity = (next - a.Position) / dt;
        }

        a.Position = next;
    }

    private Vector2 Wanted(in AgentData a)
    {
        var toDest = a.Destination - a.Position;
        float dist = toDest.Length();
        // The floor of 0.01 lets an agent with no stopping distance come to rest, and keeps the
        // division below away from zero.
        if (dist <= MathF.Max(a.StoppingDistance, 0.01f))
        {
            return Vector2.Zero;
        }

        var dir = toDest / dist;
        if (grid is not null && UsableField(a) is { } f)
        {
            var (x, y) = grid.CellOf(a.Position);
            if (grid.InBounds(x, y))
            {
                int cell = grid.Index(x, y);
                // Close to the goal the agent heads for the exact point, because following the
                // field would only lead it from cell centre to cell centre.
                bool near = cell == f.Target || (dist < grid.CellSize * 2 && grid.LineWalkable(a.Position, a.Destination));
                if (!near && f.CostAt(cell) != FlowField.Unreached)
                {
                    int next = f.NextCell(cell);
                    if (next >= 0)
                    {
                        // Undoes the row-by-row index: with a width of 10, cell 23 is x = 3, y =
                        // 2.
                        var c = grid.CellCenter(next % grid.Width, next / grid.Width);
                        var to = c - a.Position;
                        if (to.LengthSquared() > 1e-8f)
                        {
                            dir = Vector2.Normalize(to);
                        }
                    }
                }
            }
        }
        float speed = a.Speed;
        if (a.AutoBraking && a.Acceleration > 0)
        {
            // This is the speed from which the agent can still brake to zero in the distance left,
            // v = sqrt(2 * a * s): acceleration 8 with 0.25 to go allows 2 units per second.
            speed = MathF.Min(speed, MathF.Sqrt(2 * a.Acceleration * MathF.Max(0, dist - a.StoppingDistance)));
        }

        return dir * speed;
    }

    /// The end of a move from a to b that keeps the point on walkable cells, sliding along an axis
    /// when the straight move is blocked.
    private Vector2 MoveWithin(Vector2 from, Vector2 to)
    {
        if (grid is null || grid.IsWalkable(to))
        {
            return to;
        }

        // The agent's own cell can be blocked, for example after SetWalkable. It is then put on
        // the nearest walkable point whatever move was asked for, or stays if there is none.
        if (!grid.IsWalkable(from))
        {
            return grid.ClosestWalkable(from) ?? from;
        }

        // X is tried before Y, so when both slides are open the agent slides along X.
        var slideX = new Vector2(to.X, from.Y);
        if (grid.IsWalkable(slideX))
        {
            return slideX;
        }

        var slideY = new Vector2(from.X, to.Y);
        return grid.IsWalkable(slideY) ? slideY : from;
    }

    // One pass that moves overlapping agents apart by half their overlap each.
    private void Relax()
    {
        if (agentCount >= 2 && crowdBuilt)
        {
            ForNeighbours(separate: true);
        }
    }

    /// <summary>
    /// Corrects positions directly, without touching velocity. With radii of 0.5 and a distance of
    /// 0.8 the overlap is 0.2 and each agent moves 0.1. Later pairs see these moves, so one pass
    /// may leave some overlap in a dense crowd for the next tick.
    /// </summary>
    private void Separate(int i, int j)
    {
        ref var a = ref agents[i];
        ref var b = ref agents[j];
        float reach = a.Radius + b.Radius;
        var d = a.Position - b.Position;
        float dist2 = d.LengthSquared();
        if (dist2 >= reach * reach)
        {
            return;
        }

        float dist = MathF.Sqrt(dist2);
        var n = dist > 1e-5f ? d / dist : new Vector2(MathF.Cos(i * 2.399f), MathF.Sin(i * 2.399f));
        var half = n * ((reach - dist) * 0.5f);
        // Going through MoveWithin keeps the correction from pushing an agent into a blocked cell;
        // an agent against a wall may then move less than its half.
        a.Position = MoveWithin(a.Position, a.Position + half);
        b.Position = MoveWithin(b.Position, b.Position - half);
    }
}
