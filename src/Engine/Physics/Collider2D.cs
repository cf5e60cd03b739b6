using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.Physics;

/// Base of the 2D colliders. A collider belongs to the nearest <see cref="Rigidbody2D"/> on its
/// object or an ancestor; without one it is static. Contacts are found once per fixed tick:
/// a trigger reports <see cref="Component.OnTriggerEnter2D"/>, stay and exit to the components of
/// both objects; two solid colliders report the collision hooks and push dynamic bodies apart.
/// Pairs need at least one collider with a moving (dynamic or kinematic) body, and layers whose
/// pair the layer matrix allows.
public abstract class Collider2D : Component
{
    private Vector2 storedOffset;
    private bool storedIsTrigger;
    [NonSerialized] internal PhysicsSystem2D? system;
    [NonSerialized] internal int slot = -1;
    [NonSerialized] internal int id;
    [NonSerialized] internal Rigidbody2D? body;

    /// Centre of the shape relative to the object, in its local units.
    public Vector2 offset
    {
        get => storedOffset;
        set => storedOffset = value;
    }

    /// A trigger reports contacts but never pushes.
    public bool isTrigger
    {
        get => storedIsTrigger;
        set => storedIsTrigger = value;
    }

    /// The body this collider moves with, or null for a static collider.
    public Rigidbody2D? attachedRigidbody => slot >= 0 ? body : Owner.GetComponentInParent<Rigidbody2D>();

    /// The scene object of the collider (Unity's gameObject).
    public SceneObject gameObject => Owner;

    /// Bounds of the shape as of the last fixed tick or query: (min, max) in world units.
    public (Vector2 Min, Vector2 Max) bounds
    {
        get
        {
            if (slot < 0)
            {
                return (Vector2.Zero, Vector2.Zero);
            }

            system!.EnsureShapes();
            ref var s = ref system.shapes[slot];
            return (s.Min, s.Max);
        }
    }

    /// True when the point lies inside the shape.
    public bool OverlapPoint(Vector2 point)
    {
        if (slot < 0)
        {
            return false;
        }

        system!.EnsureShapes();
        return ShapeMath.ContainsPoint(system.shapes[slot], point);
    }

    /// Builds the world shape from the object's transform.
    internal abstract Shape2D MakeShape();

    /// Transforms the offset to world space and gives the absolute world scale of the object.
    private protected (Vector2 Center, Vector2 Scale, float Radians) Place()
    {
        var t = Transform;
        var c = t.TransformPoint(new Vector3(storedOffset, 0));
        var s = t.LossyScale;
        return (new Vector2(c.X, c.Y), new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), t.Rotation * (MathF.PI / 180f));
    }

    internal override void OnLive(World world) => world.GetOrAddSystem<PhysicsSystem2D>().AddCollider(this);

    internal override void OnUnlive(World world) => system?.RemoveCollider(this);
}
