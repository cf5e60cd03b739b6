using QZ.Client.net;
using QZ.Protocol;
using QZ.Server.Logging;
using QZ.Server.Net;
using QZ.Server.Security;
using QZ.Server.Storage;
using QZ.Server.Tables;

namespace QZ.Server.Game;

/// What every request handler shares: storage, tables, settings, sessions and rooms.
internal sealed class ServerContext
{
    public ServerContext(IGameStore store, GameTables tables, ServerOptions options)
    {
        Store = store;
        Tables = tables;
        Options = options;
        Log = options.Log;
        Cluster = ClusterLink.Create(options);
        Sessions = new SessionRegistry(store, options, Cluster);
        Rooms = Cluster == null ? new RoomRegistry(options.Rooms) : new RedisRoomRegistry(Cluster, options.Rooms, options.Log);
        Hasher = new PasswordHasher(options.PasswordIterations);
        Guard = new LoginGuard(options);
    }

    public IGameStore Store { get; }
    public GameTables Tables { get; }
    public ServerOptions Options { get; }
    public ServerLog Log { get; }

    /// The Redis link of a deployment of several processes; null for one process on its own.
    public ClusterLink? Cluster { get; }
    public SessionRegistry Sessions { get; }
    public IRoomRegistry Rooms { get; }
    public PasswordHasher Hasher { get; }
    public LoginGuard Guard { get; }

    /// Leaves the rooms and closes the Redis link, before the store goes.
    public async ValueTask DisposeAsync()
    {
        await Rooms.DisposeAsync().ConfigureAwait(false);
        if (Cluster != null)
        {
            await Cluster.DisposeAsync().ConfigureAwait(false);
        }
    }

    public long NowMs => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// Reads a text request "id{separator}rest" made for the connection's own user. A payload
    /// that does not split is answered with `failure` on the reply sub-code; a refused identity
    /// is logged and not answered.
    public bool Request(ClientConnection c, NetMsg msg, char separator, string failure, out int id, out string rest)
    {
        rest = "";
        id = 0;
        if (!Text(c, msg, out string text) || !Payload.TrySplitId(text, separator, out id, out rest))
        {
            c.Send(msg.opCode, msg.subCode + 1, failure);
            return false;
        }
        return Acts(c, id, msg);
    }

    /// Reads an int32 request carrying the id of the connection's own user.
    public bool Request(ClientConnection c, NetMsg msg, out int id) => Int(c, msg, out id) && Acts(c, id, msg);

    /// Runs a unit of work that may change props; after the commit the client gets a change
    /// notice per changed prop. An overflow rolls everything back and yields `overflow`.
    public async Task<T> ChangePropsAsync<T>(ClientConnection c, Func<IGameData, List<(int, long)>, T> work, T overflow)
    {
        var changes = new List<(int, long)>();
        T result;
        try
        {
            result = await Store.RunAsync(d => work(d, changes)).ConfigureAwait(false);
        }
        catch (OverflowException)
        {
            return overflow;
        }
        NotifyProps(c, changes);
        return result;
    }

    /// Runs a unit of work that returns nothing.
    public Task UpdateAsync(Action<IGameData> work) => Store.RunAsync(d =>
    {
        work(d);
        return 0;
    });

    /// True when the connection is logged in as `claimedId`; otherwise logs the refusal.
    public bool Acts(ClientConnection connection, int claimedId, NetMsg msg)
    {
        int bound = connection.UserId;
        if (bound < 0)
        {
            connection.Warn($"request {msg.opCode}/{msg.subCode} before login; refused");
            return false;
        }
        if (bound != claimedId)
        {
            connection.Warn($"request {msg.opCode}/{msg.subCode} names another user; refused");
            return false;
        }
        return true;
    }

    /// The message's text value; logs and returns false for any other kind.
    public bool Text(ClientConnection connection, NetMsg msg, out string text)
    {
        if (msg.value is string s)
        {
            text = s;
            return true;
        }
        text = "";
        Malformed(connection, msg, "a text value was expected");
        return false;
    }

    /// The message's 32-bit integer value; logs and returns false for any other kind.
    public bool Int(ClientConnection connection, NetMsg msg, out int value)
    {
        if (msg.value is int n)
        {
            value = n;
            return true;
        }
        value = 0;
        Malformed(connection, msg, "an int32 value was expected");
        return false;
    }

    public void Malformed(ClientConnection connection, NetMsg msg, string why) =>
        connection.Warn($"malformed request {msg.opCode}/{msg.subCode}: {why}");

    /// The text form "propId;A,B" of every changed prop, sent after the commit.
    private static void NotifyProps(ClientConnection connection, IEnumerable<(int PropId, long Count)> changes)
    {
        foreach ((int propId, long count) in changes)
        {
            connection.Send(NetMsgCode.OpProp, NetMsgCode.Prop.R2COnPropChange, $"{propId};{GameRules.CountText(count)}");
        }
    }

    /// Adds `delta` to a prop inside a unit of work. Leaving the range throws, which rolls
    /// the whole unit back; callers check costs first, so only an overflow gets here.
    public static void Add(IGameData data, int userId, int propId, long delta, List<(int, long)> changes)
    {
        long next = data.GetProp(userId, propId) + delta;
        if (next < 0 || next > GameRules.MaxCount)
        {
            throw new OverflowException($"prop {propId} would leave its range");
        }
        data.SetProp(userId, propId, next);
        changes.RemoveAll(c => c.Item1 == propId);
        changes.Add((propId, next));
    }
}
