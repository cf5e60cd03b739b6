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

    public bool Inside(float x, float y) => x >= MinX && x <= MaxX && y >= MinY && y <= MaxY;
}
