/*
 * Forwards each static call to the physics system of whichever world is current at that moment, so
 * the class keeps no state and results follow a change of world. Settings written here belong to
 * that one world's system and do not carry over to another.
 */
using System.Numerics;

namespace QZ.Engine.Physics;

/// Queries and settings of the current world's physics (<see cref="World.Current"/>), for game
/// code written against the usual static calls. Code with a world at hand can use its
/// <see cref="PhysicsSystem2D"/> directly.
public static class Physics2D
{
    /// <summary>
    /// Looked up afresh on each use and throws when no world is current. A world without physics
    /// gets its system added here, even by a plain read such as the gravity getter.
    /// </summary>
    private static PhysicsSystem2D System =>
        (World.Current ?? throw new InvalidOperationException("no world is current")).GetOrAddSystem<PhysicsSystem2D>();

    public static Vector2 gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => System.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => System.GetIgnoreLayerCollision(layerA, layerB);

    /// <summary>
    /// The default mask of -1 has all 32 bits set, so it leaves out no layer.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = -1) => System.OverlapPoint(point, layerMask);

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = -1) => System.OverlapCircle(center, radius, layerMask);

    public static int OverlapCircleAll(Vector2 center, float radius, List<Collider2D> results, int layerMask = -1) =>
        System.OverlapCircleAll(center, radius, results, layerMask);

    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle = 0, int layerMask = -1) =>
        System.OverlapBox(center, size, angle, layerMask);

    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results, int layerMask = -1) =>
        System.OverlapBoxAll(center, size, angle, results, layerMask);

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1) =>
        System.Raycast(origin, direction, distance, layerMask);

    public static Collider2D? FindNearestWithTag(Vector2 point, string tag, float maxDistance = float.PositiveInfinity) =>
        System.FindNearestWithTag(point, tag, maxDistance);
}
