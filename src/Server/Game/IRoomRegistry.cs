using QZ.Server.Net;

namespace QZ.Server.Game;

/// The shared rooms: who is in which room, and the notices the others get (3, 8) joined,
/// (3, 10) moved, (3, 15) left. In memory for one process, or through Redis for several.
internal interface IRoomRegistry : IAsyncDisposable
{
    /// Joins the first room with space and returns its id with the others already in it.
    Task<(int RoomId, List<(int UserId, int HeroId)> Others)> JoinAsync(ClientConnection connection, int userId, int heroId);

    /// Relays a position to the others of the user's room when the room rules allow the move.
    Task<MoveResult> MoveAsync(int userId, int roomId, float x, float y, string position, long nowMs);

    /// Leaves the given room (any room when `roomId` is null); false when not in it.
    Task<bool> LeaveAsync(int userId, int? roomId = null);

    /// The connection dropped: the others see the player leave, and the place is kept for a resume.
    Task ParkAsync(int userId);

    /// A login resumed on a new connection: it takes over the player's place, or returns to the
    /// room it was parked in.
    Task ResumeAsync(ClientConnection connection, int userId);
}
