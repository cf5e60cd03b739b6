using QZ.Client.net;
using QZ.Server.Net;

namespace QZ.Server.Game;

/// Shared rooms, in memory only: a player joins the first room with space. Every change is
/// made under one lock; notices to the others are queued on their connections.
internal sealed class RoomRegistry(RoomRules rules) : IRoomRegistry
{
    private readonly int capacity = rules.Capacity;
    private readonly object gate = new();
    private readonly SortedDictionary<int, Dictionary<int, Member>> rooms = new();
    private readonly Dictionary<int, int> roomOf = new();
    // Players whose connection dropped, with where they stood, so a resumed login returns
    // to the room its client still believes it is in.
    private readonly Dictionary<int, (int RoomId, int HeroId)> parked = new();
    private int nextRoomId = 1;

    /// Joins a room and returns its id with the others already in it.
    public Task<(int RoomId, List<(int UserId, int HeroId)> Others)> JoinAsync(ClientConnection connection, int userId, int heroId) =>
        Task.FromResult(Join(connection, userId, heroId));

    public Task<MoveResult> MoveAsync(int userId, int roomId, float x, float y, string position, long nowMs) =>
        Task.FromResult(Move(userId, roomId, x, y, position, nowMs));

    public Task<bool> LeaveAsync(int userId, int? roomId = null) => Task.FromResult(Leave(userId, roomId));

    public Task ParkAsync(int userId)
    {
        Park(userId);
        return Task.CompletedTask;
    }

    public Task ResumeAsync(ClientConnection connection, int userId)
    {
        Resume(connection, userId);
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private (int RoomId, List<(int UserId, int HeroId)> Others) Join(ClientConnection connection, int userId, int heroId)
    {
        lock (gate)
        {
            parked.Remove(userId);
            LeaveLocked(userId);
            int roomId = rooms.FirstOrDefault(r => r.Value.Count < capacity).Key;
            if (roomId == 0)
            {
                roomId = nextRoomId++;
                rooms[roomId] = new Dictionary<int, Member>();
            }
            Dictionary<int, Member> room = rooms[roomId];
            var others = room.Select(m => (m.Key, m.Value.HeroId)).ToList();
            Broadcast(room, ClientConnection.Packet(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnHaveOneAddInRoom, $"{userId}/{heroId}"));
            room[userId] = new Member(connection, heroId);
            roomOf[userId] = roomId;
            return (roomId, others);
        }
    }

    /// Relays a position to the others of the user's room, when the rules allow the move.
    private MoveResult Move(int userId, int roomId, float x, float y, string position, long nowMs)
    {
        lock (gate)
        {
            if (!roomOf.TryGetValue(userId, out int current) || current != roomId)
            {
                return MoveResult.NotInRoom;
            }
            Dictionary<int, Member> room = rooms[roomId];
            Member member = room[userId];
            MoveResult verdict = Judge(member, x, y, nowMs);
            if (verdict != MoveResult.Relayed)
            {
                return verdict;
            }
            room[userId] = member with { LastMoveMs = nowMs, X = x, Y = y, HasPosition = true };
            byte[] packet = ClientConnection.Packet(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnOnePlayerMoveSendPos, $"{userId}/{position}");
            foreach ((int id, Member other) in room)
            {
                if (id != userId)
                {
                    other.Connection.Send(packet);
                }
            }
            return MoveResult.Relayed;
        }
    }

    private MoveResult Judge(Member member, float x, float y, long nowMs) =>
        rules.Judge(member.HasPosition, member.X, member.Y, member.LastMoveMs, x, y, nowMs);

    /// Leaves the given room (any room when `roomId` is null).
    private bool Leave(int userId, int? roomId = null)
    {
        lock (gate)
        {
            parked.Remove(userId);
            if (roomId != null && (!roomOf.TryGetValue(userId, out int current) || current != roomId))
            {
                return false;
            }
            return LeaveLocked(userId);
        }
    }

    /// The connection dropped: the others see the player leave, and the place is kept for a
    /// resume.
    private void Park(int userId)
    {
        lock (gate)
        {
            if (roomOf.TryGetValue(userId, out int roomId))
            {
                parked[userId] = (roomId, rooms[roomId][userId].HeroId);
                LeaveLocked(userId);
            }
        }
    }

    /// A login resumed on a new connection: it takes over the player's place in its room, or
    /// returns to the room it was parked in (the others see it join again).
    private void Resume(ClientConnection connection, int userId)
    {
        lock (gate)
        {
            if (roomOf.TryGetValue(userId, out int current))
            {
                Member member = rooms[current][userId];
                rooms[current][userId] = member with { Connection = connection };
                return;
            }
            if (!parked.Remove(userId, out var place))
            {
                return;
            }
            if (!rooms.TryGetValue(place.RoomId, out Dictionary<int, Member>? room))
            {
                room = rooms[place.RoomId] = new Dictionary<int, Member>();
            }
            if (room.Count >= capacity)
            {
                return;
            }
            Broadcast(room, ClientConnection.Packet(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnHaveOneAddInRoom, $"{userId}/{place.HeroId}"));
            room[userId] = new Member(connection, place.HeroId);
            roomOf[userId] = place.RoomId;
        }
    }

    private bool LeaveLocked(int userId)
    {
        if (!roomOf.Remove(userId, out int roomId))
        {
            return false;
        }
        Dictionary<int, Member> room = rooms[roomId];
        room.Remove(userId);
        Broadcast(room, ClientConnection.Packet(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnOnePlayerOutRoom, userId));
        if (room.Count == 0)
        {
            rooms.Remove(roomId);
        }
        return true;
    }

    // The notice is encoded once; every member queues the same bytes.
    private static void Broadcast(Dictionary<int, Member> room, byte[] packet)
    {
        foreach (Member member in room.Values)
        {
            member.Connection.Send(packet);
        }
    }

    // The last relayed position and when it came; a new member has none, so its first position
    // is only checked against the map.
    private sealed record Member(ClientConnection Connection, int HeroId)
    {
        public long LastMoveMs { get; init; }
        public float X { get; init; }
        public float Y { get; init; }
        public bool HasPosition { get; init; }
    }
}
