namespace QZ.Server.Game;

/// Limits of the shared rooms: how many players share one, the walkable bounds of the shared map,
/// and how far and how often a figure may move, so a client can neither teleport its figure nor
/// flood its room with positions.
public sealed class RoomRules
{
    public int Capacity { get; set; } = 20;

    /// The shared map's extent in world units; positions outside are refused.
    public float MinX { get; set; } = -60f;
    public float MaxX { get; set; } = 60f;
    public float MinY { get; set; } = -40f;
    public float MaxY { get; set; } = 40f;

    /// Fastest a hero walks on the shared map, in units per second, with a margin for jitter.
    public float MaxSpeed { get; set; } = 12f;
    public float DistanceSlack { get; set; } = 2f;

    /// Positions closer together than this are dropped (the client sends one every 3 seconds).
    public TimeSpan MinMoveInterval { get; set; } = TimeSpan.FromMilliseconds(500);

    /// With Redis: how long a member outlives the last sign of life of its server process, so a
    /// process that dies leaves no ghost; the process renews its members at a third of this.
    public TimeSpan MemberTtl { get; set; } = TimeSpan.FromSeconds(15);

    /// With Redis: how long a dropped player's place is kept for a resume on any process.
    public TimeSpan ParkTtl { get; set; } = TimeSpan.FromMinutes(10);

    public bool Inside(float x, float y) => x >= MinX && x <= MaxX && y >= MinY && y <= MaxY;

    /// Whether a figure last seen at (lastX, lastY) at lastMs may be at (x, y) at nowMs; a figure
    /// with no position yet is only checked against the map.
    internal MoveResult Judge(bool hasLast, float lastX, float lastY, long lastMs, float x, float y, long nowMs)
    {
        if (!Inside(x, y))
        {
            return MoveResult.OutsideMap;
        }
        if (!hasLast)
        {
            return MoveResult.Relayed;
        }
        long elapsedMs = nowMs - lastMs;
        if (elapsedMs < MinMoveInterval.TotalMilliseconds)
        {
            return MoveResult.TooOften;
        }
        float dx = x - lastX;
        float dy = y - lastY;
        float reach = MaxSpeed * (elapsedMs / 1000f) + DistanceSlack;
        return dx * dx + dy * dy > reach * reach ? MoveResult.TooFar : MoveResult.Relayed;
    }
}
