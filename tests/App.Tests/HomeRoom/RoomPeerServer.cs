using System.Globalization;
using QZ.Server;
using QZ.Server.Logging;
using QZ.Server.Tests;

namespace QZ.App.Tests.HomeRoom;

/// A game server of a window test's own (a free port, a throw-away database) and the second
/// player of a room: a bare protocol peer that registers, logs in and joins a room.
public sealed class RoomPeerServer : IAsyncDisposable
{
    private readonly GameServer server;

    private RoomPeerServer(GameServer server) => this.server = server;

    public int Port => server.Port;

    public static async Task<RoomPeerServer> StartAsync(string dir)
    {
        var server = new GameServer(new ServerOptions
        {
            Port = 0, DatabasePath = Path.Combine(dir, "server.db"), PasswordIterations = 1000, Log = new ServerLog(_ => { }),
        });
        await server.StartAsync();
        return new RoomPeerServer(server);
    }

    /// A player in a room with the given hero, the room's id and the server's join reply.
    public async Task<(TestClient Peer, int RoomId, string Reply)> JoinPeerAsync(string account, int heroId)
    {
        var peer = await TestClient.ConnectAsync(Port);
        await peer.AskAsync(0, 2, account + ";secret-1");
        string login = await peer.AskAsync(0, 4, account + ";secret-1");
        peer.Id = int.Parse(login[2..].Split('/')[0], CultureInfo.InvariantCulture);
        string room = await peer.AskAsync(3, 13, $"{peer.Id}/{heroId}");
        Assert.StartsWith("1;", room);
        return (peer, int.Parse(room[2..].Split('@')[0], CultureInfo.InvariantCulture), room);
    }

    public ValueTask DisposeAsync() => server.DisposeAsync();
}
