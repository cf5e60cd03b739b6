namespace QZ.Server.Game;

/// Picks the room registry the settings ask for.
internal static class RoomRegistries
{
    public static IRoomRegistry Create(ServerOptions options) =>
        string.IsNullOrWhiteSpace(options.Redis)
            ? new RoomRegistry(options.Rooms)
            : new RedisRoomRegistry(options.Redis, options.RedisPrefix, options.Rooms, options.Log);
}
