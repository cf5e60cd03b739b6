namespace QZ.Engine.Physics;

/// Two touching colliders; A has the lower id, so the key orders pairs the same way every run.
internal readonly record struct ContactPair(ulong Key, Collider2D A, Collider2D B, bool Trigger)
{
    public static ulong KeyOf(int idA, int idB) =>
        idA < idB ? ((ulong)(uint)idA << 32) | (uint)idB : ((ulong)(uint)idB << 32) | (uint)idA;
}
