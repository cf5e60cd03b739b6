/*
 * Works out whether and how two shapes meet, and where a ray enters one. Collide picks a routine
 * by the kinds of shape: round pairs reduce to their closest points, a round shape and a box are
 * solved in the box's frame, and two boxes are compared along their axes. Ray treats a box as two
 * slabs and a capsule as two circles joined by a box. The methods keep no state, and a normal or
 * depth has meaning only when the method returned true.
 */
using System.Numerics;

namespace QZ.Engine.Physics;

/// Overlap, penetration and ray tests between shapes. Normals point from the first shape to the second.
internal static class ShapeMath
{
    /// <summary>
    /// Compared with lengths and with squared lengths alike; for a squared length it stands for a
    /// length of 0.001.
    /// </summary>
    private const float Tiny = 1e-6f;

    /// <summary>
    /// Shared edges count as overlap here, so a pair that only touches still reaches the exact
    /// test.
    /// </summary>
    public static bool BoundsOverlap(in Shape2D a, in Shape2D b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y;

    public static bool Collide(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        if (!a.IsBox && !b.IsBox)
        {
            return RoundRound(a, b, out normal, out depth);
        }

        if (a.IsBox && b.IsBox)
        {
            return BoxBox(a, b, out normal, out depth);
        }

        if (a.IsBox)
        {
            // RoundBox wants the round shape first, so the arguments are swapped and the normal is
            // turned back to point from a to b.
            bool hit = RoundBox(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        return RoundBox(a, b, out normal, out depth);
    }

    public static bool ContainsPoint(in Shape2D s, Vector2 p)
    {
        if (s.IsBox)
        {
            var l = s.ToLocal(p);
            return MathF.Abs(l.X) <= s.Half.X && MathF.Abs(l.Y) <= s.Half.Y;
        }
        return Vector2.DistanceSquared(ClosestOnSegment(s.A, s.B, p), p) <= s.Radius * s.Radius;
    }

    /// Distance from a point to the shape's outline (0 inside).
    public static float Distance(in Shape2D s, Vector2 p)
    {
        if (s.IsBox)
        {
            var l = s.ToLocal(p);
            var q = Vector2.Clamp(l, -s.Half, s.Half);
            return Vector2.Distance(l, q);
        }
        return MathF.Max(0, Vector2.Distance(ClosestOnSegment(s.A, s.B, p), p) - s.Radius);
    }

    public static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment this short is taken as a point, which avoids dividing by almost zero.
        if (len2 < Tiny)
        {
            return a;
        }

        // Clamping keeps the result on the segment: from (0, 0) to (4, 0) with p (6, 3), t is 24 /
        // 16 = 1.5, cut to 1, giving (4, 0).
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// Closest points of two segments.
    public static void ClosestSegmentSegment(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2, out Vector2 c1, out Vector2 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector2.Dot(d2, r);
        float s, t;
        // Segments shorter than 0.001 are treated as points, so no division below uses a near-zero
        // a or e.
        if (a < Tiny && e < Tiny)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a < Tiny)
        {
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            float c = Vector2.Dot(d1, r);
            if (e < Tiny)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                float b = Vector2.Dot(d1, d2);
                float denom = a * e - b * b;
                // For parallel segments denom is near zero and many pairs are equally close, so s
                // starts at 0 and t follows from it.
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                // The best t for this s may fall off the second segment; it is then cut to the
                // nearer end and s is worked out again for that end. For (0,0)-(4,0) and
                // (6,1)-(6,5), s is 1 and t is -0.25, so t becomes 0 and the points are (4, 0) and
                // (6, 1).
                t = (b * s + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static bool RoundRound(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        ClosestSegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
        return FromPoints(ca, cb, a.Radius + b.Radius, a.Center, b.Center, out normal, out depth);
    }

    private static bool FromPoints(Vector2 pa, Vector2 pb, float reach, Vector2 centerA, Vector2 centerB, out Vector2 normal, out float depth)
    {
        var d = pb - pa;
        float dist2 = d.LengthSquared();
        // Shapes that only touch do not collide: two circles of radius 1 need centres less than 2
        // apart.
        if (dist2 >= reach * reach)
        {
            normal = default;
            depth = 0;
            return false;
        }
        float dist = MathF.Sqrt(dist2);
        if (dist > Tiny)
        {
            normal = d / dist;
        }
        else
        {
            // When the closest points coincide, as for crossing capsules, the direction comes from
            // the centres, and from a fixed axis if those coincide too, so the normal keeps unit
            // length.
            var cd = centerB - centerA;
            normal = cd.LengthSquared() > Tiny ? Vector2.Normalize(cd) : Vector2.UnitY;
        }
        // Circles of radius 1 with centres 1.5 apart give a depth of 0.5.
        depth = reach - dist;
        return true;
    }

    // Round shape a against box b, worked out in the box's frame.
    private static bool RoundBox(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        // In this frame the box is centred at the origin with its sides along the axes.
        var p = b.ToLocal(a.A);
        var q = b.ToLocal(a.B);
        var h = b.Half;
        if (SegmentHitsBox(p, q, h, out var inside))
        {
            // The segment runs through the box: push out along the shallowest side of its deepest point.
            float px = h.X - MathF.Abs(inside.X) + a.Radius;
            float py = h.Y - MathF.Abs(inside.Y) + a.Radius;
            // The normal points from the round shape into the box, against the way out. With half
            // size (2, 1), radius 0.5 and inside (1.5, 0), px is 1 and py 1.5, so the normal is
            // (-1, 0) and the depth 1.
            var local = px < py ? new Vector2(inside.X >= 0 ? -1 : 1, 0) : new Vector2(0, inside.Y >= 0 ? -1 : 1);
            normal = b.ToWorldDirection(local);
            depth = MathF.Min(px, py);
            return true;
        }
        // Outside: the closest pair is an end of the segment against the box or a corner against the segment.
        Vector2 bestSeg = p, bestBox = Vector2.Clamp(p, -h, h);
        float best = Vector2.DistanceSquared(bestSeg, bestBox);
        Consider(q, Vector2.Clamp(q, -h, h), ref best, ref bestSeg, ref bestBox);
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i choose the signs of the corner. Corners matter when the middle
            // of a capsule passes close to one while both its ends are far away.
            var corner = new Vector2((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y);
            Consider(ClosestOnSegment(p, q, corner), corner, ref best, ref bestSeg, ref bestBox);
        }
        // With radius 0 this rejects whatever lies outside the box, so a point query hits a box
        // only from SegmentHitsBox above.
        if (best >= a.Radius * a.Radius)
        {
            normal = default;
            depth = 0;
            return false;
        }
        float dist = MathF.Sqrt(best);
        var n = dist > Tiny ? (bestBox - bestSeg) / dist : Vector2.UnitY;
        normal = b.ToWorldDirection(n);
        depth = a.Radius - dist;
        return true;
    }

    private static void Consider(Vector2 seg, Vector2 box, ref float best, ref Vector2 bestSeg, ref Vector2 bestBox)
    {
        // best, bestSeg and bestBox change together; on a tie the earlier pair stays.
        float d = Vector2.DistanceSquared(seg, box);
        if (d < best)
        {
            best = d;
            bestSeg = seg;
            bestBox = box;
        }
    }

    /// Whether the segment p-q enters the box of half size h; gives its point deepest inside.
    private static bool SegmentHitsBox(Vector2 p, Vector2 q, Vector2 h, out Vector2 deepest)
    {
        deepest = ClosestOnSegment(p, q, Vector2.Zero);
        if (MathF.Abs(deepest.X) <= h.X && MathF.Abs(deepest.Y) <= h.Y)
        {
            return true;
        }

        // The direction is the unnormalised q - p, so t runs from 0 at p to 1 at q, and an entry
        // beyond 1 lies past the segment's end.
        if (!RayBox(p, q - p, h, out float t0, out _) || t0 > 1f)
        {
            return false;
        }
        // The point nearest the centre lies outside, yet the segment crosses the box: use the
        // middle of the part inside.
        RayBox(q, p - q, h, out float t1, out _);
        // t0 is the entry seen from p and t1 the entry seen from q. For half size (10, 1) and the
        // segment (0, 3) to (8, -1), the entries are (4, 1) and (8, -1), and the middle is (6, 0).
        deepest = (p + (q - p) * t0 + q + (p - q) * t1) * 0.5f;
        return true;
    }

    private static bool BoxBox(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        var d = b.Center - a.Center;
        // Two boxes are apart exactly when some side direction of either shows a gap; opposite
        // sides are parallel, so four axes are enough.
        Span<Vector2> axes = [a.AxisX, a.AxisY, b.AxisX, b.AxisY];
        foreach (var axis in axes)
        {
            // ra and rb are half the lengths of the boxes' shadows on the axis.
            float ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, axis));
            float rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, axis));
            float dist = Vector2.Dot(d, axis);
            float overlap = ra + rb - MathF.Abs(dist);
            // One axis without overlap settles it, and touching edges count as apart. normal and
            // depth may then still hold values from an earlier axis.
            if (overlap <= 0)
            {
                return false;
            }

            // The axis of least overlap gives the shortest push: boxes of half size (1, 1) with
            // centres (1.5, 0.5) apart overlap by 0.5 in x and 1.5 in y, so the depth is 0.5 along
            // x.
            if (overlap < depth)
            {
                depth = overlap;
                normal = dist >= 0 ? axis : -axis;
            }
        }
        return true;
    }

    /// Ray from origin along dir (t in units of dir) against a box of half size h centred at the origin.
    public static bool RayBox(Vector2 origin, Vector2 dir, Vector2 h, out float t, out Vector2 normal)
    {
        // tMin and tMax bound the part of the ray inside the slabs handled so far. Starting tMin
        // at 0 ignores what lies behind the origin and gives t = 0 for a start inside.
        float tMin = 0, tMax = float.MaxValue;
        normal = default;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? origin.X : origin.Y;
            float v = axis == 0 ? dir.X : dir.Y;
            float half = axis == 0 ? h.X : h.Y;
            // A ray parallel to this slab never crosses its faces: it misses if it starts outside,
            // otherwise the slab sets no limit.
            if (MathF.Abs(v) < Tiny)
            {
                if (o < -half || o > half)
                {
                    t = 0;
                    return false;
                }
                continue;
            }
            // From (-5, 0) along (1, 0) with half size (2, 1), the x slab gives 3 and 7, so t is 3
            // and the normal (-1, 0).
            float t1 = (-half - o) / v, t2 = (half - o) / v;
            float sign = -1;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1;
            }
            // The last slab entered gives the face that was struck. A start inside or on a face
            // enters none, so the normal stays zero, which Ray checks for.
            if (t1 > tMin)
            {
                tMin = t1;
                normal = axis == 0 ? new Vector2(sign, 0) : new Vector2(0, sign);
            }
            tMax = MathF.Min(tMax, t2);
            // The ray leaves one slab before entering the other, or the box lies behind it.
            if (tMin > tMax)
            {
                t = 0;
                return false;
            }
        }
        t = tMin;
        return true;
    }

    public static bool RayCircle(Vector2 origin, Vector2 dir, Vector2 center, float radius, out float t)
    {
        var m = origin - center;
        // dir must have unit length, since t solves t * t + 2 * b * t + c = 0 with no factor on
        // the square.
        float b = Vector2.Dot(m, dir);
        float c = m.LengthSquared() - radius * radius;
        t = 0;
        if (c <= 0)
        {
            return true;
        }

        // The origin is outside and the ray heads away from the centre.
        if (b > 0)
        {
            return false;
        }

        float disc = b * b - c;
        if (disc < 0)
        {
            return false;
        }

        // The smaller root is the entry: with the centre 5 ahead and radius 2, b is -5, c is 21
        // and disc is 4, so t is 3.
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    /// Ray (unit direction) against a shape; t is the distance along the ray, 0 when it starts inside.
    public static bool Ray(in Shape2D s, Vector2 origin, Vector2 dir, out float t, out Vector2 normal)
    {
        if (s.IsBox)
        {
            var lo = s.ToLocal(origin);
            // Turning dir into the box's frame keeps its length, so t is still a world distance.
            var ld = new Vector2(Vector2.Dot(dir, s.AxisX), Vector2.Dot(dir, s.AxisY));
            bool hit = RayBox(lo, ld, s.Half, out t, out var n);
            // A ray that starts inside strikes no face, so the normal faces back along it.
            normal = n == default ? -dir : s.ToWorldDirection(n);
            return hit;
        }
        bool any = false;
        t = float.MaxValue;
        normal = default;
        TryCircle(s.A, s.Radius, origin, dir, ref any, ref t, ref normal);
        // For a circle both ends coincide and this second test changes nothing, because an equal
        // distance is dropped.
        TryCircle(s.B, s.Radius, origin, dir, ref any, ref t, ref normal);
        var axis = s.B - s.A;
        float len = axis.Length();
        if (len > Tiny)
        {
            // The box between the two end circles supplies the capsule's straight sides. Being a
            // box, it ends the recursion after one level.
            var middle = Shape2D.Box(s.Center, new Vector2(len * 0.5f, s.Radius), MathF.Atan2(axis.Y, axis.X));
            if (Ray(middle, origin, dir, out float tb, out var nb) && tb < t)
            {
                any = true;
                t = tb;
                normal = nb;
            }
        }
        return any;
    }

    private static void TryCircle(Vector2 c, float r, Vector2 origin, Vector2 dir, ref bool any, ref float t, ref Vector2 normal)
    {
        // Only a strictly nearer hit replaces the one held in t, which the caller starts at
        // float.MaxValue.
        if (!RayCircle(origin, dir, c, r, out float tc) || tc >= t)
        {
            return;
        }

        any = true;
        t = tc;
        var p = origin + dir * tc - c;
        // For a start inside the circle p runs from the centre to the origin of the ray; at the
        // centre itself it has no direction, so the normal faces back along the ray.
        normal = p.LengthSquared() > Tiny ? Vector2.Normalize(p) : -dir;
    }
}
