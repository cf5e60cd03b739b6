using System.Numerics;

namespace QZ.Engine.Scene;

/// Position, rotation and scale of a scene object, and its place in the tree (parent, children in
/// sibling order). The plane is x right, y up; z is carried along (added through parents, not
/// scaled or rotated) for layering. Rotation is in degrees around z, counter-clockwise.
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;
    private bool dirty = true;
    private int siblingHint = -1;
    private Matrix3x2 world;
    private float worldZ;
    private float worldRotation;
    private Vector3 lossyScale = Vector3.One;

    internal Transform(SceneObject owner) => Owner = owner;

    /// The object this transform belongs to.
    public SceneObject Owner { get; }

    /// The parent, or null for a root.
    public Transform? Parent => parent;

    /// The topmost ancestor (itself for a root).
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public int ChildCount => children.Count;

    /// The child at a sibling index.
    public Transform GetChild(int index) => children[index];

    /// Children in sibling order (draw and click order).
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// Local rotation in degrees.
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// Position in world units.
    public Vector3 Position
    {
        get
        {
            Refresh();
            return new Vector3(world.Translation, worldZ);
        }
        set
        {
            if (parent is null)
            {
                LocalPosition = value;
                return;
            }
            // Under a parent scaled to zero every local point lands on the parent; keep the local value.
            if (!Matrix3x2.Invert(parent.LocalToWorld, out var inverse))
            {
                return;
            }

            var p = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            LocalPosition = new Vector3(p, value.Z - parent.Position.Z);
        }
    }

    /// Rotation in world degrees (the sum of the rotations down the tree).
    public float Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : value - parent.Rotation;
    }

    /// Product of the scales down the tree (exact without rotation, approximate with it).
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return lossyScale;
        }
    }

    /// Matrix from local space to world space (row vectors, as System.Numerics uses them).
    public Matrix3x2 LocalToWorld
    {
        get
        {
            Refresh();
            return world;
        }
    }

    /// Unit vector of the local x axis in world space.
    public Vector2 Right
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector2(MathF.Cos(r), MathF.Sin(r));
        }
    }

    /// Unit vector of the local y axis in world space.
    public Vector2 Up
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vector2(-MathF.Sin(r), MathF.Cos(r));
        }
    }

    /// Converts a local point to world space.
    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return new Vector3(Vector2.Transform(new Vector2(local.X, local.Y), world), worldZ + local.Z);
    }

    /// Converts a world point to local space.
    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Refresh();
        if (!Matrix3x2.Invert(world, out var inverse))
        {
            return new Vector3(0, 0, worldPoint.Z - worldZ);
        }

        return new Vector3(Vector2.Transform(new Vector2(worldPoint.X, worldPoint.Y), inverse), worldPoint.Z - worldZ);
    }

    /// Moves by a world offset.
    public void Translate(Vector3 offset) => Position += offset;

    /// Re-parents the transform. With keepWorldPosition the world position, rotation and scale stay
    /// as they are; otherwise the local values are kept. A null parent makes it a root of its scene.
    /// Moving a template under an object in a world brings the template into that world.
    public void SetParent(Transform? newParent, bool keepWorldPosition = true) =>
        Owner.Reparent(newParent, keepWorldPosition);

    /// Index among the siblings (or among the scene roots).
    public int GetSiblingIndex()
    {
        var list = SiblingList();
        return list is null ? 0 : Math.Max(0, IndexIn(list, this));
    }

    /// Moves to a sibling index; out-of-range values are clamped.
    public void SetSiblingIndex(int index)
    {
        var list = SiblingList();
        if (list is null)
        {
            return;
        }

        RemoveSibling(list, this);
        int at = Math.Clamp(index, 0, list.Count);
        list.Insert(at, this);
        siblingHint = at;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// Finds a descendant by a path of child names separated by '/' ("Panel/Button").
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.Owner.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }

            current = next;
        }
        return current;
    }

    /// True when this is the given transform or one of its descendants.
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    internal List<Transform> ChildList => children;

    /// Appends to a child or root list, remembering the place so removal needs no search.
    internal static void AddSibling(List<Transform> list, Transform t)
    {
        t.siblingHint = list.Count;
        list.Add(t);
    }

    /// Removes from a child or root list, keeping the order of the others.
    internal static bool RemoveSibling(List<Transform> list, Transform t)
    {
        int i = IndexIn(list, t);
        if (i < 0)
        {
            return false;
        }

        list.RemoveAt(i);
        t.siblingHint = -1;
        return true;
    }

    // Removals before an entry move it left of its remembered place, insertions right of it, so the
    // search starts there and walks left first.
    private static int IndexIn(List<Transform> list, Transform t)
    {
        int n = list.Count;
        int hint = t.siblingHint;
        if ((uint)hint < (uint)n && ReferenceEquals(list[hint], t))
        {
            return hint;
        }

        int start = Math.Min(hint, n - 1);
        for (int i = start; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], t))
            {
                return t.siblingHint = i;
            }
        }
        for (int i = Math.Max(start + 1, 0); i < n; i++)
        {
            if (ReferenceEquals(list[i], t))
            {
                return t.siblingHint = i;
            }
        }
        return -1;
    }

    internal void SetParentLink(Transform? newParent) => parent = newParent;

    internal void SetLocalRaw(Vector3 position, float rotation, Vector3 scale)
    {
        localPosition = position;
        localRotation = rotation;
        localScale = scale;
        MarkDirty();
    }

    private List<Transform>? SiblingList()
    {
        if (parent is not null)
        {
            return parent.children;
        }

        return Owner.Scene?.RootTransforms;
    }

    internal void MarkDirty()
    {
        if (dirty)
        {
            return;
        }

        dirty = true;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }

    // Invariant: a clean transform has clean ancestors, so a dirty one has only dirty descendants.
    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }
        // Scale, then rotation, then translation, written out: most objects never turn, and
        // thousands of moving objects refresh every tick.
        Matrix3x2 local;
        if (localRotation == 0)
        {
            local = new Matrix3x2(localScale.X, 0, 0, localScale.Y, localPosition.X, localPosition.Y);
        }
        else
        {
            // CreateRotation gives exact values at quarter turns.
            var r = Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f));
            local = new Matrix3x2(localScale.X * r.M11, localScale.X * r.M12, localScale.Y * r.M21, localScale.Y * r.M22, localPosition.X, localPosition.Y);
        }
        if (parent is null)
        {
            world = local;
            worldZ = localPosition.Z;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            world = local * parent.LocalToWorld;
            worldZ = parent.worldZ + localPosition.Z;
            worldRotation = parent.worldRotation + localRotation;
            lossyScale = parent.lossyScale * localScale;
        }
        dirty = false;
    }
}
