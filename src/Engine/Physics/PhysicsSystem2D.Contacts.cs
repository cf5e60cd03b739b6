/*
 * Turns the tick's collider shapes into a list of touching pairs, then into enter, stay and exit
 * hooks. FindContacts walks the grid and hands possible pairs to Candidate, which filters them,
 * pushes solid bodies apart and appends to current. Notify must run after it: it sorts current by
 * key, compares it with previous, raises the hooks through Raise, Send and SendTo, and swaps the
 * two arrays. The shapes, layers and grid must be filled before FindContacts, and all of them are
 * indexed by collider slot.
 */
using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.Physics;

// Finding touching pairs, pushing bodies apart and raising the notifications.
public sealed partial class PhysicsSystem2D
{
    private enum ContactKind
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Indexed by collider slot and rebuilt on each search; true for colliders in the grid's large
    /// list.
    /// </summary>
    private bool[] large = new bool[64];
    private byte[] layers = new byte[64];
    private ulong[] sortKeys = new ulong[64];

    private void FindContacts()
    {
        currentCount = 0;
        if (large.Length < colliderCount)
        {
            large = new bool[shapes.Length];
        }

        // Flags from the last search must go first, since a slot's collider may no longer be
        // large.
        for (int i = 0; i < colliderCount; i++)
        {
            large[i] = false;
        }

        for (int i = 0; i < grid.LargeCount; i++)
        {
            large[grid.Large(i)] = true;
        }

        for (int bucket = 0; bucket < grid.BucketCount; bucket++)
        {
            for (int e1 = grid.Head(bucket); e1 >= 0; e1 = grid.Next(e1))
            {
                var (cx, cy) = grid.CellOfEntry(e1);
                for (int e2 = grid.Next(e1); e2 >= 0; e2 = grid.Next(e2))
                {
                    // Entries of different cells can share a bucket, so the cells themselves are
                    // compared before pairing.
                    if (grid.SameCell(e1, e2))
                    {
                        Candidate(grid.ColliderOf(e1), grid.ColliderOf(e2), cx, cy, checkCell: true);
                    }
                }
            }
        }
        for (int k = 0; k < grid.LargeCount; k++)
        {
            int i = grid.Large(k);
            for (int j = 0; j < colliderCount; j++)
            {
                // Two large colliders meet once, from the one listed first.
                if (j != i && (!large[j] || LargeIndex(j) > k))
                {
                    Candidate(i, j, 0, 0, checkCell: false);
                }
            }
        }
    }

    /// <summary>
    /// Position in the grid's large list, or -1. With large colliders at positions 0 and 1, the
    /// pass for 0 takes the pair (1 &gt; 0) and the pass for 1 skips it (0 &gt; 1 fails).
    /// </summary>
    private int LargeIndex(int collider)
    {
        for (int k = 0; k < grid.LargeCount; k++)
        {
            if (grid.Large(k) == collider)
            {
                return k;
            }
        }
        return -1;
    }

    /// <summary>
    /// Tests run from cheap to costly, with the exact shape test last. The large pass sends
    /// checkCell false, as it meets each pair once and has no cell to compare.
    /// </summary>
    private void Candidate(int i, int j, int cx, int cy, bool checkCell)
    {
        // Layers first: a crowd on one ignored layer shares cells with many of its own kind.
        if ((layerMasks[layers[i]] & (1u << layers[j])) == 0)
        {
            return;
        }

        ref var sa = ref shapes[i];
        ref var sb = ref shapes[j];
        if (!ShapeMath.BoundsOverlap(sa, sb))
        {
            return;
        }
        // A pair sharing several cells is taken only in the cell holding the corner of the overlap.
        if (checkCell && (grid.CellOf(MathF.Max(sa.Min.X, sb.Min.X)) != cx || grid.CellOf(MathF.Max(sa.Min.Y, sb.Min.Y)) != cy))
        {
            return;
        }

        var ca = colliders[i];
        var cb = colliders[j];
        var ba = ca.body;
        var bb = cb.body;
        // Colliders of one body never touch each other. Two static colliders both have a null body
        // and are dropped by the moving test below instead.
        if (ba is not null && ReferenceEquals(ba, bb))
        {
            return;
        }

        bool movingA = ba is not null && bodies[ba.slot].Type != RigidbodyType2D.Static;
        bool movingB = bb is not null && bodies[bb.slot].Type != RigidbodyType2D.Static;
        if (!movingA && !movingB)
        {
            return;
        }

        if (!ShapeMath.Collide(sa, sb, out var normal, out float depth))
        {
            return;
        }

        // One trigger is enough to stop the push. The flag is kept in the pair, so a later exit
        // uses the kind of hook recorded at the last contact.
        bool trigger = ca.isTrigger || cb.isTrigger;
        if (!trigger)
        {
            Separate(ba, bb, normal, depth);
        }

        if (currentCount == current.Length)
        {
            Array.Resize(ref current, currentCount * 2);
        }

        // The lower id goes first to match KeyOf, whichever order the grid gave the two.
        current[currentCount++] = ca.id < cb.id
            ? new ContactPair(ContactPair.KeyOf(ca.id, cb.id), ca, cb, trigger)
            : new ContactPair(ContactPair.KeyOf(ca.id, cb.id), cb, ca, trigger);
    }

    // Moves dynamic bodies out of each other along the normal (a to b), heavier bodies less,
    // and takes away the part of their velocity that drives them further in.
    private void Separate(Rigidbody2D? ba, Rigidbody2D? bb, Vector2 normal, float depth)
    {
        // Static and kinematic bodies, and colliders without a body, count as zero inverse mass
        // and so stay put. With ia 1, ib 0.25 and depth 0.5, a moves back 0.4 and b moves on 0.1,
        // together the whole depth.
        float ia = ba is not null && bodies[ba.slot].Type == RigidbodyType2D.Dynamic ? bodies[ba.slot].InverseMass : 0;
        float ib = bb is not null && bodies[bb.slot].Type == RigidbodyType2D.Dynamic ? bodies[bb.slot].InverseMass : 0;
        float sum = ia + ib;
        if (sum <= 0)
        {
            return;
        }

        if (ia > 0)
        {
            Shift(ba!, -normal * (depth * ia / sum));
            ref var v = ref bodies[ba!.slot].Velocity;
            // The normal points from a to b, so a positive part drives a inwards, while for b
            // below it is a negative one. A velocity of (3, 1) against normal (1, 0) becomes (0,
            // 1): the sliding part stays.
            float into = Vector2.Dot(v, normal);
            if (into > 0)
            {
                v -= normal * into;
            }
        }
        if (ib > 0)
        {
            Shift(bb!, normal * (depth * ib / sum));
            ref var v = ref bodies[bb!.slot].Velocity;
            float into = Vector2.Dot(v, normal);
            if (into < 0)
            {
                v -= normal * into;
            }
        }
    }

    private static void Shift(Rigidbody2D body, Vector2 by)
    {
        var t = body.Transform;
        var p = t.Position;
        t.Position = new Vector3(p.X + by.X, p.Y + by.Y, p.Z);
    }

    private void Notify()
    {
        // Sorting by a primitive key array keeps the sort free of comparer delegates (and garbage).
        if (sortKeys.Length < current.Length)
        {
            sortKeys = new ulong[current.Length];
        }

        for (int k = 0; k < currentCount; k++)
        {
            sortKeys[k] = current[k].Key;
        }

        Array.Sort(sortKeys, current, 0, currentCount);
        // A merge of two lists in key order; previous is already sorted because it was current
        // last time. Previous keys 5, 9 and current keys 5, 12 give stay for 5, exit for 9 and
        // enter for 12.
        int i = 0, j = 0;
        while (i < previousCount || j < currentCount)
        {
            if (j >= currentCount || (i < previousCount && previous[i].Key < current[j].Key))
            {
                Raise(previous[i], ContactKind.Exit);
                i++;
            }
            else if (i >= previousCount || current[j].Key < previous[i].Key)
            {
                Raise(current[j], ContactKind.Enter);
                j++;
            }
            else
            {
                Raise(current[j], ContactKind.Stay);
                i++;
                j++;
            }
        }
        // Clearing drops the references to old colliders before the array is reused as the next
        // current.
        Array.Clear(previous, 0, previousCount);
        (previous, current) = (current, previous);
        previousCount = currentCount;
        currentCount = 0;
    }

    /// <summary>
    /// Still registered with physics, on an active object that is not being destroyed.
    /// </summary>
    private static bool Alive(Collider2D c) =>
        c.slot >= 0 && c.owner is { activeInHierarchy: true } o && !o.IsDestroying;

    private void Raise(in ContactPair pair, ContactKind kind)
    {
        if (kind == ContactKind.Exit)
        {
            // Only a side that is still there hears that the other went.
            if (Alive(pair.A))
            {
                Send(pair.A, pair.B, kind, pair.Trigger);
            }

            if (Alive(pair.B))
            {
                Send(pair.B, pair.A, kind, pair.Trigger);
            }

            return;
        }
        if (Alive(pair.A) && Alive(pair.B))
        {
            Send(pair.A, pair.B, kind, pair.Trigger);
        }

        // Checked again because the hooks just run may have removed either side.
        if (Alive(pair.A) && Alive(pair.B))
        {
            Send(pair.B, pair.A, kind, pair.Trigger);
        }
    }

    private void Send(Collider2D self, Collider2D other, ContactKind kind, bool trigger)
    {
        var obj = self.Owner;
        SendTo(obj, other, kind, trigger);
        var bodyOwner = self.body?.owner;
        // A collider on a child object also reports to its body's object; when both are the same
        // object, it must not hear twice.
        if (bodyOwner is not null && !ReferenceEquals(bodyOwner, obj) && Alive(self) && Alive(other))
        {
            SendTo(bodyOwner, other, kind, trigger);
        }
    }

    private void SendTo(SceneObject obj, Collider2D other, ContactKind kind, bool trigger)
    {
        var list = obj.components;
        // Count is read on each pass because a hook may change the component list.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.live)
            {
                continue;
            }

            try
            {
                Dispatch(c, other, kind, trigger);
            }
            catch (Exception e)
            {
                // A failing hook is logged and the remaining components still get their call.
                World.Log.Error($"{c.GetType().Name}.{HookName(kind, trigger)} on '{obj.Name}' failed: {e}");
            }
            // A hook that removed the other side ends this round of notifications.
            if (kind != ContactKind.Exit && !Alive(other))
            {
                return;
            }
        }
    }

    private static void Dispatch(Component c, Collider2D other, ContactKind kind, bool trigger)
    {
        switch (kind, trigger)
        {
            case (ContactKind.Enter, true): c.OnTriggerEnter2D(other); break;
            case (ContactKind.Stay, true): c.OnTriggerStay2D(other); break;
            case (ContactKind.Exit, true): c.OnTriggerExit2D(other); break;
            case (ContactKind.Enter, false): c.OnCollisionEnter2D(other); break;
            case (ContactKind.Stay, false): c.OnCollisionStay2D(other); break;
            default: c.OnCollisionExit2D(other); break;
        }
    }

    /// <summary>
    /// Builds the name for the error log from the enum member's own name, so Enter with a trigger
    /// gives OnTriggerEnter2D; renaming a member changes the log text.
    /// </summary>
    private static string HookName(ContactKind kind, bool trigger) =>
        (trigger ? "OnTrigger" : "OnCollision") + kind + "2D";
}
