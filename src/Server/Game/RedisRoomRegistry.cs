/*
 * Splits each room membership between Redis, which decides who is in which room, and a local
 * table, which says which connection in this process gets the notices. A join enters the local
 * table first, runs the join script, then Settle fixes the room and hands over the notices held
 * back meanwhile. Moves are judged against the local entry and then published; they come back
 * through Deliver like the notices of other processes. A dropped connection is parked as a
 * short-lived key that ResumeAsync can turn into a join to the same room. A timer renews the
 * members of this process and sweeps out expired ones.
 */
using System.Globalization;
using QZ.Client.net;
using QZ.Server.Logging;
using QZ.Server.Net;
using StackExchange.Redis;

namespace QZ.Server.Game;

/// Shared rooms kept in Redis, so players connected to different server processes share a room.
/// A room is a hash of member → hero; each member has a key that expires unless its process
/// renews it, so the members of a process that dies vanish after <see cref="RoomRules.MemberTtl"/>
/// and the others see them leave. Notices travel over one pub/sub channel per room; each process
/// delivers them to its own connections. Membership changes run as scripts, atomically in Redis.
internal sealed class RedisRoomRegistry : IRoomRegistry
{

    // Drops members whose key expired, telling the room they left.
    private const string SweepFunction = """
        local function sweep(prefix, room)
          local key = prefix .. 'room:' .. room
          for _, m in ipairs(redis.call('HKEYS', key)) do
            if redis.call('EXISTS', prefix .. 'member:' .. m) == 0 then
              redis.call('HDEL', key, m)
              redis.call('PUBLISH', key .. ':events', 'L|' .. m)
            end
          end
          if redis.call('HLEN', key) == 0 then redis.call('ZREM', prefix .. 'rooms', room) end
        end
        local function leave(prefix, uid)
          local old = redis.call('GET', prefix .. 'member:' .. uid)
          if not old then return nil end
          local key = prefix .. 'room:' .. old
          redis.call('DEL', prefix .. 'member:' .. uid)
          if redis.call('HDEL', key, uid) == 1 then redis.call('PUBLISH', key .. ':events', 'L|' .. uid) end
          if redis.call('HLEN', key) == 0 then redis.call('ZREM', prefix .. 'rooms', old) end
          return old
        end
        """;

    // ARGV: prefix, user, hero, capacity, ttl ms, wanted room (0: the first with space).
    // Returns {room, member, hero, ...} or {0} when the wanted room is full.
    private const string JoinScript = SweepFunction + "\n" + """
        local prefix, uid, hero, cap, ttl, wanted = ARGV[1], ARGV[2], ARGV[3], tonumber(ARGV[4]), ARGV[5], tonumber(ARGV[6])
        leave(prefix, uid)
        local chosen = nil
        if wanted == 0 then redis.call('DEL', prefix .. 'parked:' .. uid) end
        if wanted > 0 then
          sweep(prefix, wanted)
          if redis.call('HLEN', prefix .. 'room:' .. wanted) >= cap then return {0} end
          chosen = wanted
        else
          for _, room in ipairs(redis.call('ZRANGE', prefix .. 'rooms', 0, -1)) do
            sweep(prefix, room)
            local n = redis.call('HLEN', prefix .. 'room:' .. room)
            if n > 0 and n < cap then chosen = room break end
          end
          if not chosen then chosen = redis.call('INCR', prefix .. 'nextroom') end
        end
        local key = prefix .. 'room:' .. chosen
        local others = redis.call('HGETALL', key)
        redis.call('PUBLISH', key .. ':events', 'J|' .. uid .. '|' .. hero)
        redis.call('HSET', key, uid, hero)
        redis.call('ZADD', prefix .. 'rooms', chosen, chosen)
        redis.call('SET', prefix .. 'member:' .. uid, chosen, 'PX', ttl)
        local result = {tonumber(chosen)}
        for i = 1, #others do table.insert(result, others[i]) end
        return result
        """;

    // ARGV: prefix, user, room (0: any). Returns 1 when the user left a room.
    private const string LeaveScript = SweepFunction + "\n" + """
        local prefix, uid, room = ARGV[1], ARGV[2], tonumber(ARGV[3])
        local current = redis.call('GET', prefix .. 'member:' .. uid)
        if not current or (room > 0 and tonumber(current) ~= room) then return 0 end
        leave(prefix, uid)
        return 1
        """;

    /// <summary>
    /// Checks every listed room, so ghosts disappear even from rooms that nobody is trying to join.
    /// </summary>
    private const string SweepScript = SweepFunction + "\n" + """
        for _, room in ipairs(redis.call('ZRANGE', ARGV[1] .. 'rooms', 0, -1)) do sweep(ARGV[1], room) end
        return 0
        """;

    /// <summary>
    /// Starts every key and channel name, so processes share rooms only when they use the same
    /// prefix.
    /// </summary>
    private readonly string prefix;
    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly RoomRules rules;
    private readonly ServerLog log;
    /// <summary>
    /// Guards locals and the changeable state of its entries, which request handlers, the timer and
    /// the Redis callback all reach. Redis calls are awaited outside the lock, so an entry must be
    /// looked up again after one.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Keyed by user id, with one entry per user; a newer join replaces the older entry.
    /// </summary>
    private readonly Dictionary<int, Local> locals = new();
    private readonly Timer renew;

    public RedisRoomRegistry(ClusterLink cluster, RoomRules rules, ServerLog log)
    {
        prefix = cluster.Prefix;
        this.rules = rules;
        this.log = log;
        redis = cluster.Redis;
        db = redis.GetDatabase();
        // One pattern covers all rooms, so joining needs no subscription of its own. The price is
        // that notices also arrive for rooms without members here, which Deliver passes over.
        redis.GetSubscriber().Subscribe(RedisChannel.Pattern(prefix + "room:*:events"), Deliver);
        // Renewing three times per lifetime leaves room for a missed run. With a lifetime of 30 s
        // the timer fires every 10 s, so one failure still leaves another try before the keys
        // expire.
        TimeSpan period = rules.MemberTtl / 3;
        renew = new Timer(_ => _ = RenewAsync(), null, period, period);
    }

    public async Task<(int RoomId, List<(int UserId, int HeroId)> Others)> JoinAsync(ClientConnection connection, int userId, int heroId)
    {
        // Registered before the script runs, because notices for the new room can arrive before
        // the script's reply does. A non-null Pending makes Deliver store them. Replacing an older
        // entry also stops deliveries from the previous room, which the script leaves on its own.
        var local = new Local(connection, heroId) { Pending = [] };
        lock (gate)
        {
            locals[userId] = local;
        }
        int roomId = 0;
        var others = new List<(int, int)>();
        try
        {
            // The final 0 asks for the first room with space, lowest number first, and makes the
            // script forget any parked place. If no room has space, the script opens a new number.
            RedisResult[] result = (RedisResult[])(await db.ScriptEvaluateAsync(JoinScript, values:
                [prefix, userId, heroId, rules.Capacity, (long)rules.MemberTtl.TotalMilliseconds, 0]).ConfigureAwait(false))!;
            roomId = (int)result[0];
            // The room id is followed by user and hero in turn: {12, 7, 3, 9, 5} means room 12
            // with user 7 on hero 3 and user 9 on hero 5.
            for (int i = 1; i + 1 < result.Length; i += 2)
            {
                others.Add((Parse((string?)result[i]), Parse((string?)result[i + 1])));
            }
        }
        catch (RedisException e)
        {
            log.Warn($"{connection.Tag}: room join failed: {e.Message}");
        }
        // Needed after a RedisException too: the room is then 0 and Settle removes the entry,
        // which would otherwise go on collecting notices.
        Settle(userId, local, roomId);
        return (roomId, others);
    }

    public async Task<MoveResult> MoveAsync(int userId, int roomId, float x, float y, string position, long nowMs)
    {
        lock (gate)
        {
            // Until Settle has run, RoomId is still 0, so a move sent for the new room is refused.
            if (!locals.TryGetValue(userId, out Local? local) || local.RoomId != roomId)
            {
                return MoveResult.NotInRoom;
            }
            // Judged against the last accepted position. A refused move changes neither position
            // nor time, so the next one is measured from the same point.
            MoveResult verdict = rules.Judge(local.HasPosition, local.X, local.Y, local.LastMoveMs, x, y, nowMs);
            if (verdict != MoveResult.Relayed)
            {
                return verdict;
            }
            (local.X, local.Y, local.LastMoveMs, local.HasPosition) = (x, y, nowMs, true);
        }
        // Published after the lock is released, since a lock cannot span an await. The result is
        // Relayed even if publishing hits a RedisException, which is only logged.
        await PublishAsync(roomId, $"M|{userId}|{position}").ConfigureAwait(false);
        return MoveResult.Relayed;
    }

    public async Task<bool> LeaveAsync(int userId, int? roomId = null)
    {
        lock (gate)
        {
            // Only a named room is compared with the local entry. With null the script is asked
            // even when this process has no entry for the user.
            if (roomId != null && (!locals.TryGetValue(userId, out Local? local) || local.RoomId != roomId))
            {
                return false;
            }
            locals.Remove(userId);
        }
        // Leaving on purpose also drops the parked place, so a later login does not bring the
        // player back.
        await DeleteParkedAsync(userId).ConfigureAwait(false);
        return await LeaveInRedisAsync(userId, roomId ?? 0).ConfigureAwait(false);
    }

    public async Task ParkAsync(int userId)
    {
        Local? local;
        lock (gate)
        {
            // The entry is removed in either case, but a member whose join has not settled has no
            // room yet, so there is nothing to park.
            if (!locals.Remove(userId, out local) || local.RoomId <= 0)
            {
                return;
            }
        }
        try
        {
            // Stored as "12|3" for room 12 and hero 3, and gone after ParkTtl. If this write
            // fails, the player still leaves the room below and simply has no place to return to.
            await db.StringSetAsync(prefix + "parked:" + userId, $"{local.RoomId}|{local.HeroId}", rules.ParkTtl).ConfigureAwait(false);
        }
        catch (RedisException e)
        {
            log.Warn($"room place of user {userId} not kept: {e.Message}");
        }
        // Naming the room limits the script to it: if the user has already joined another one,
        // that membership stays.
        await LeaveInRedisAsync(userId, local.RoomId).ConfigureAwait(false);
    }

    public async Task ResumeAsync(ClientConnection connection, int userId)
    {
        lock (gate)
        {
            // The entry still exists when the new login arrives before the old connection was
            // parked. Swapping the connection keeps room, position and held notices, and the
            // others see nobody leave.
            if (locals.TryGetValue(userId, out Local? current))
            {
                current.Connection = connection;
                return;
            }
        }
        string? parked;
        try
        {
            // Reading and deleting in one command lets a parked place be used once, even when two
            // processes resume the same user.
            parked = await db.StringGetDeleteAsync(prefix + "parked:" + userId).ConfigureAwait(false);
        }
        catch (RedisException e)
        {
            log.Warn($"{connection.Tag}: room place not read: {e.Message}");
            return;
        }
        string[]? place = parked?.Split('|');
        // With nothing parked, place is null, the pattern does not match and the method ends
        // without a join.
        if (place is not { Length: 2 } || !int.TryParse(place[0], CultureInfo.InvariantCulture, out int roomId)
            || !int.TryParse(place[1], CultureInfo.InvariantCulture, out int heroId))
        {
            return;
        }
        var local = new Local(connection, heroId) { Pending = [] };
        lock (gate)
        {
            locals[userId] = local;
        }
        int joined = 0;
        try
        {
            // Passing the parked room makes the script try that room alone. If it filled up
            // meanwhile, the script returns 0 and the player ends in no room instead of being
            // moved to another.
            RedisResult[] result = (RedisResult[])(await db.ScriptEvaluateAsync(JoinScript, values:
                [prefix, userId, heroId, rules.Capacity, (long)rules.MemberTtl.TotalMilliseconds, roomId]).ConfigureAwait(false))!;
            joined = (int)result[0];
        }
        catch (RedisException e)
        {
            log.Warn($"{connection.Tag}: room resume failed: {e.Message}");
        }
        Settle(userId, local, joined);
    }

    public async ValueTask DisposeAsync()
    {
        // Stopped first, so that no new renewal starts while the members are being taken out.
        await renew.DisposeAsync().ConfigureAwait(false);
        int[] users;
        lock (gate)
        {
            // Clearing the table before leaving means the notices caused by these departures find
            // no local connection. Leaving explicitly lets players on other processes see it at
            // once instead of after the keys expire.
            users = locals.Keys.ToArray();
            locals.Clear();
        }
        foreach (int user in users)
        {
            await LeaveInRedisAsync(user, 0).ConfigureAwait(false);
        }
        await redis.GetSubscriber().UnsubscribeAsync(RedisChannel.Pattern(prefix + "room:*:events")).ConfigureAwait(false);
    }

    // After the join script: the member now belongs to its room (or to none), and the notices
    // that arrived for that room while the script ran are delivered in order.
    private void Settle(int userId, Local local, int roomId)
    {
        lock (gate)
        {
            // While the script ran, the user may have left, been parked or joined again. The entry
            // is then gone or a different object, and this outdated result must not touch it.
            if (!locals.TryGetValue(userId, out Local? current) || current != local)
            {
                return;
            }
            if (roomId <= 0)
            {
                locals.Remove(userId);
                return;
            }
            local.RoomId = roomId;
            // The list is taken and drained under the same lock that Deliver needs, so a newer
            // notice cannot overtake the held ones.
            List<(int Room, string Message)> pending = local.Pending!;
            local.Pending = null;
            foreach ((int room, string message) in pending)
            {
                // Deliver could not know the room yet and stored the notices of every room; those
                // of other rooms are dropped here.
                if (room == roomId)
                {
                    DeliverTo(local, userId, message);
                }
            }
        }
    }

    /// <summary>
    /// Takes 0 for any room. Callers have already removed the local entry, so after a failure the
    /// member key is no longer renewed here; unless the user joins again it expires, and a sweep
    /// clears the place.
    /// </summary>
    private async Task<bool> LeaveInRedisAsync(int userId, int roomId)
    {
        try
        {
            var left = await db.ScriptEvaluateAsync(LeaveScript, values: [prefix, userId, roomId]).ConfigureAwait(false);
            return (int)left == 1;
        }
        catch (RedisException e)
        {
            log.Warn($"user {userId} not taken out of its room: {e.Message}");
            return false;
        }
    }

    private async Task DeleteParkedAsync(int userId)
    {
        try
        {
            await db.KeyDeleteAsync(prefix + "parked:" + userId).ConfigureAwait(false);
        }
        catch (RedisException e)
        {
            log.Warn($"room place of user {userId} not dropped: {e.Message}");
        }
    }

    private async Task PublishAsync(int roomId, string message)
    {
        try
        {
            await db.PublishAsync(RedisChannel.Literal($"{prefix}room:{roomId}:events"), message).ConfigureAwait(false);
        }
        catch (RedisException e)
        {
            log.Warn($"room {roomId} notice not sent: {e.Message}");
        }
    }

    // Runs on a timer thread: keeps this process's members alive and clears the ghosts of others.
    private async Task RenewAsync()
    {
        int[] users;
        lock (gate)
        {
            // Members still joining have room 0 and are skipped; the join script sets their key's
            // lifetime itself.
            users = locals.Where(l => l.Value.RoomId > 0).Select(l => l.Key).ToArray();
        }
        try
        {
            IBatch batch = db.CreateBatch();
            var renewals = users.Select(u => batch.KeyExpireAsync(prefix + "member:" + u, rules.MemberTtl)).ToList();
            // The batch sends nothing until this call, so awaiting one of the renewals earlier
            // would never finish.
            batch.Execute();
            await Task.WhenAll(renewals).ConfigureAwait(false);
            // Runs after the renewals, so this process's own members are extended before expired
            // ones are looked for.
            await db.ScriptEvaluateAsync(SweepScript, values: [prefix]).ConfigureAwait(false);
        }
        catch (RedisException e)
        {
            log.Warn($"room members not renewed: {e.Message}");
        }
    }

    // Runs on the Redis client's thread: one notice of one room, for this process's members in it.
    private void Deliver(RedisChannel channel, RedisValue value)
    {
        string name = channel.ToString();
        // With prefix "a:" the channel "a:room:12:events" has its number from index 7 up to the
        // colon at 9, giving 12. Starting after the prefix keeps colons inside it from being taken
        // for the end.
        int start = (prefix + "room:").Length;
        int end = name.IndexOf(':', start);
        if (end < 0 || !int.TryParse(name.AsSpan(start, end - start), CultureInfo.InvariantCulture, out int roomId))
        {
            return;
        }
        string message = value.ToString();
        lock (gate)
        {
            foreach ((int userId, Local local) in locals)
            {
                // The room of a joining member is unknown, so each notice is kept with its room id
                // for Settle to sort out.
                if (local.Pending != null)
                {
                    local.Pending.Add((roomId, message));
                }
                else if (local.RoomId == roomId)
                {
                    DeliverTo(local, userId, message);
                }
            }
        }
    }

    // "J|id|hero" → (3, 8) "id/hero"; "M|id|x,y,z" → (3, 10) "id/x,y,z"; "L|id" → (3, 15) id.
    private static void DeliverTo(Local local, int userId, string message)
    {
        string[] f = message.Split('|');
        // Skips the member the notice is about, since a sender's own join, move or leave comes
        // back over the channel as well.
        if (f.Length < 2 || !int.TryParse(f[1], CultureInfo.InvariantCulture, out int about) || about == userId)
        {
            return;
        }
        // An unknown letter or a wrong number of parts is ignored. A position holds commas but no
        // "|", so "M|7|1,2,0" becomes "7/1,2,0".
        switch (f[0])
        {
            case "J" when f.Length == 3:
                local.Connection.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnHaveOneAddInRoom, $"{about}/{f[2]}");
                break;
            case "M" when f.Length == 3:
                local.Connection.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnOnePlayerMoveSendPos, $"{about}/{f[2]}");
                break;
            case "L":
                local.Connection.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnOnePlayerOutRoom, about);
                break;
        }
    }

    /// <summary>
    /// Text that is missing or not a number becomes 0 instead of failing the whole join.
    /// </summary>
    private static int Parse(string? text) => int.TryParse(text, CultureInfo.InvariantCulture, out int n) ? n : 0;

    // A member connected to this process. Pending holds the notices that arrive while its join
    // script runs, before its room is known.
    private sealed class Local(ClientConnection connection, int heroId)
    {
        public ClientConnection Connection { get; set; } = connection;
        public int HeroId { get; } = heroId;
        /// <summary>
        /// 0 until Settle has assigned the room; MoveAsync, ParkAsync and RenewAsync rely on this.
        /// </summary>
        public int RoomId { get; set; }
        /// <summary>
        /// Null once the join has settled, which switches Deliver from storing notices to sending
        /// them.
        /// </summary>
        public List<(int Room, string Message)>? Pending { get; set; }
        public long LastMoveMs { get; set; }
        public float X { get; set; }
        public float Y { get; set; }
        /// <summary>
        /// False until the first accepted move of this membership, which tells RoomRules.Judge that
        /// X, Y and LastMoveMs hold no earlier move.
        /// </summary>
        public bool HasPosition { get; set; }
    }
}
