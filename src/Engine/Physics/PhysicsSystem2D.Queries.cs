/*
 * Answers point, circle, box, ray and tag queries from game code. The overlap and ray queries turn
 * their input into a Shape2D, refresh the shapes and the hash, then let ForCandidates pass
 * collider indices to a struct visitor, which applies the layer and trigger filter and the exact
 * ShapeMath test. FindNearestWithTag skips the hash and measures each collider whose object has
 * the tag, whatever its layer or trigger flag. The scratch list and the stamps are shared between
 * calls, so queries must not run at the same time.
 */
using System.Numerics;

namespace QZ.Engine.Physics;

// Queries against the colliders as they stand (shapes are brought up to date first).
public sealed partial class PhysicsSystem2D
{
    /// <summary>
    /// Above this many cells ForCandidates tests the colliders one by one instead of walking the
    /// hash.
    /// </summary>
    private const int MaxQueryCells = 256;
    private readonly List<Collider2D> scratch = new();
    /// <summary>
    /// Per collider index, the stamp of the last query that visited it; an index counts as visited
    /// only while its entry equals the current stamp, so nothing is cleared between queries.
    /// </summary>
    private int[] seen = new int[64];
    private int queryStamp;

    /// Whether queries report triggers as well as solid colliders.
    public bool QueriesHitTriggers { get; set; } = true;

    /// The collider with the lowest id that contains the point, or null.
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = -1) =>
        First(Shape2D.Round(point, point, 0), layerMask);

    /// <summary>
    /// A negative radius counts as 0. Of several overlapping colliders the lowest id wins, not the
    /// nearest.
    /// </summary>
    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = -1) =>
        First(Shape2D.Round(center, center, MathF.Max(0, radius)), layerMask);

    /// Adds every collider touching the circle to the list in id order; returns how many.
    public int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = -1) =>
        Overlap(Shape2D.Round(center, center, MathF.Max(0, radius)), layerMask, results);

    /// A box of full size turned by angle degrees.
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0, int layerMask = -1) =>
        First(Shape2D.Box(center, Vector2.Max(Vector2.Zero, size) * 0.5f, angle * (MathF.PI / 180f)), layerMask);

    /// <summary>
    /// Size and degrees become the half size and radians that Shape2D.Box expects; negative sizes
    /// count as 0.
    /// </summary>
    public int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results, int layerMask = -1) =>
        Overlap(Shape2D.Box(center, Vector2.Max(Vector2.Zero, size) * 0.5f, angle * (MathF.PI / 180f)), layerMask, results);

    /// The first collider along a ray; a ray that starts inside a collider strikes it at distance 0.
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        // Rebuilds only if the frame or fixed tick count has moved on, or a collider was added or
        // removed, since the last rebuild.
        EnsureShapes();
        // Written as a negation so that a NaN distance is rejected along with negative ones; a
        // distance of 0 is still tested.
        if (direction.LengthSquared() < 1e-12f || !(distance >= 0))
        {
            return default;
        }

        var dir = Vector2.Normalize(direction);
        // An infinite ray is cut to 100000 units, which keeps its end point and bounds finite.
        float reach = float.IsFinite(distance) ? distance : 1e5f;
        var end = origin + dir * reach;
        // The hash is searched over the ray's whole bounding rectangle, so candidates arrive in no
        // order along the ray and the visitor has to keep the nearest.
        var bounds = Shape2D.Round(origin, end, 0);
        var visitor = new RayVisitor(this, origin, dir, reach, layerMask);
        ForCandidates(bounds, NextStamp(), ref visitor);
        var best = visitor.Best;
        return best is null ? default : new RaycastHit2D(best, origin + dir * visitor.BestT, visitor.BestNormal, visitor.BestT);
    }

    /// The live collider nearest the point (distance to its outline) whose object has the tag,
    /// within maxDistance; ties go to the lower id.
    public Collider2D? FindNearestWithTag(Vector2 point, string tag, float maxDistance = float.PositiveInfinity)
    {
        EnsureShapes();
        Collider2D? best = null;
        float bestD = maxDistance;
        for (int i = 0; i < colliderCount; i++)
        {
            var c = colliders[i];
            if (!c.Owner.CompareTag(tag))
            {
                continue;
            }

            float d = ShapeMath.Distance(shapes[i], point);
            // The equality with best still null accepts a collider at exactly maxDistance.
            if (d < bestD || (d == bestD && (best is null || c.id < best.id)))
            {
                bestD = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// Overlap sorts by id, so entry 0 is the lowest. The list is emptied again afterwards so that
    /// it holds no references to colliders.
    /// </summary>
    private Collider2D? First(Shape2D query, int layerMask)
    {
        scratch.Clear();
        Overlap(query, layerMask, scratch);
        var first = scratch.Count > 0 ? scratch[0] : null;
        scratch.Clear();
        return first;
    }

    private int Overlap(Shape2D query, int layerMask, List<Collider2D> results)
    {
        EnsureShapes();
        // The caller's earlier entries stay untouched: with 2 already there and ids 7 and 3 added,
        // only the new two are reordered to 3, 7 and the result is 2.
        int before = results.Count;
        var visitor = new OverlapVisitor(this, query, layerMask, results);
        ForCandidates(query, NextStamp(), ref visitor);
        // Sort the new part by id so the answer does not depend on the hash's layout.
        for (int a = before + 1; a < results.Count; a++)
        {
            var item = results[a];
            int b = a - 1;
            while (b >= before && results[b].id > item.id)
            {
                results[b + 1] = results[b];
                b--;
            }
            results[b + 1] = item;
        }
        return results.Count - before;
    }

    /// <summary>
    /// Bit n of the mask admits layer n, so the default of -1 admits every layer.
    /// </summary>
    private bool Wanted(int i, int layerMask) =>
        (layerMask & (1 << colliders[i].Owner.Layer)) != 0 && (QueriesHitTriggers || !colliders[i].isTrigger);

    private int NextStamp()
    {
        // Call after EnsureShapes and once per query. A new array holds zeros and stamps start at
        // 1, so no collider looks visited.
        if (seen.Length < colliderCount)
        {
            seen = new int[colliders.Length];
        }

        // Before the counter can overflow, old stamps are wiped and counting restarts at 1;
        // without the wipe an old entry could equal a reused stamp.
        if (++queryStamp == int.MaxValue)
        {
            Array.Clear(seen);
            queryStamp = 1;
        }
        return queryStamp;
    }

    /// <summary>
    /// The visitor goes by reference because it is a struct that gathers its result in its own
    /// fields; a copy would lose the ray's best hit.
    /// </summary>
    private void ForCandidates<TVisitor>(in Shape2D query, int stamp, ref TVisitor visitor) where TVisitor : struct, ICandidateVisitor
    {
        int x0 = grid.CellOf(query.Min.X), x1 = grid.CellOf(query.Max.X);
        int y0 = grid.CellOf(query.Min.Y), y1 = grid.CellOf(query.Max.Y);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxQueryCells)
        {
            for (int i = 0; i < colliderCount; i++)
            {
                visitor.Visit(i);
            }

            return;
        }
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int e = grid.Head(grid.Bucket(x, y)); e >= 0; e = grid.Next(e))
                {
                    int i = grid.ColliderOf(e);
                    // A bucket can hold entries of other cells, which EntryIn filters out, and a
                    // collider can be entered in several cells, which the stamp filters out.
                    if (!grid.EntryIn(e, x, y) || seen[i] == stamp)
                    {
                        continue;
                    }

                    seen[i] = stamp;
                    visitor.Visit(i);
                }
            }
        }
        // The Large list is walked whatever cells the query covers.
        for (int k = 0; k < grid.LargeCount; k++)
        {
            int i = grid.Large(k);
            if (seen[i] != stamp)
            {
                seen[i] = stamp;
                visitor.Visit(i);
            }
        }
    }

    private interface ICandidateVisitor
    {
        void Visit(int collider);
    }

    private struct OverlapVisitor(PhysicsSystem2D system, Shape2D query, int layerMask, List<Collider2D> results) : ICandidateVisitor
    {
        public readonly void Visit(int i)
        {
            ref var shape = ref system.shapes[i];
            // The cheap bounds test runs first to spare the exact one.
            if (system.Wanted(i, layerMask) && ShapeMath.BoundsOverlap(query, shape) && ShapeMath.Collide(query, shape, out _, out _))
            {
                results.Add(system.colliders[i]);
            }
        }
    }

    private struct RayVisitor(PhysicsSystem2D system, Vector2 origin, Vector2 dir, float reach, int layerMask) : ICandidateVisitor
    {
        public Collider2D? Best;
        public float BestT = float.MaxValue;
        public Vector2 BestNormal;

        public void Visit(int i)
        {
            if (!system.Wanted(i, layerMask) || !ShapeMath.Ray(system.shapes[i], origin, dir, out float t, out var n) || t > reach)
            {
                return;
            }

            var c = system.colliders[i];
            // Equal distances go to the lower id, so the hit does not depend on the order of the
            // candidates.
            if (t < BestT || (t == BestT && Best is not null && c.id < Best.id))
            {
                BestT = t;
                Best = c;
                BestNormal = n;
            }
        }
    }
}
