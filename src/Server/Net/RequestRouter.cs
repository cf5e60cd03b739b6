using QZ.Protocol;
using QZ.Server.Game;

namespace QZ.Server.Net;

/// Chooses the handler of each request by operation code and sub-code. Messages the server
/// does not serve are dropped with a log line; a handler's failure is logged and the
/// connection carries on.
internal sealed class RequestRouter
{
    private readonly ServerContext context;
    private readonly Dictionary<(int, int), Func<ClientConnection, NetMsg, Task>> routes;

    public RequestRouter(ServerContext context)
    {
        this.context = context;
        var account = new AccountService(context);
        var props = new PropService(context);
        var heroes = new HeroService(context);
        var stages = new StageService(context);
        var codes = new CodeService(context);
        routes = new()
        {
            [(0, 2)] = account.RegisterAsync,
            [(0, 4)] = account.LoginAsync,
            [(0, 6)] = account.OnlineReportAsync,
            [(0, 8)] = account.ShutdownAsync,
            [(0, 12)] = account.ResumeProofAsync,
            [(0, 10)] = account.PlatformLoginAsync,
            [(1, 0)] = Heartbeat,
            [(2, 2)] = props.GetAllAsync,
            [(2, 4)] = props.ExchangeAsync,
            [(3, 0)] = heroes.GetAllAsync,
            [(3, 4)] = heroes.AddPointAsync,
            [(3, 6)] = heroes.BreakthroughAsync,
            [(3, 9)] = heroes.MoveAsync,
            [(3, 11)] = heroes.LeaveRoomAsync,
            [(3, 13)] = heroes.JoinRoomAsync,
            [(3, 16)] = heroes.UnlockAsync,
            [(4, 1)] = stages.GetAllAsync,
            [(4, 3)] = stages.SetJoystickAsync,
            [(4, 4)] = stages.UnlockAsync,
            [(4, 6)] = stages.StartAsync,
            [(4, 8)] = stages.SettleAsync,
            [(4, 12)] = stages.MembershipAsync,
            [(5, 1)] = codes.RedeemAsync,
            [(5, 9)] = codes.SevenDayAsync,
        };
    }

    public async Task HandleAsync(ClientConnection connection, NetMsg msg)
    {
        if (!routes.TryGetValue((msg.opCode, msg.subCode), out var handler))
        {
            connection.Warn($"unknown message {msg.opCode}/{msg.subCode} dropped");
            return;
        }
        try
        {
            await handler(connection, msg).ConfigureAwait(false);
        }
        catch (ObjectDisposedException) when (connection.IsClosed)
        {
            // Closed while the request ran; nobody is left to answer.
        }
        catch (Exception e)
        {
            context.Log.Error($"{connection.Tag}: request {msg.opCode}/{msg.subCode} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// Detaches the connection from its user and its room once it is gone.
    public async Task ClosedAsync(ClientConnection connection)
    {
        int userId = connection.UserId;
        if (userId >= 0 && context.Sessions.Find(userId) == connection)
        {
            await context.Rooms.ParkAsync(userId).ConfigureAwait(false);
        }
        await context.Sessions.DetachAsync(connection).ConfigureAwait(false);
    }

    private static Task Heartbeat(ClientConnection connection, NetMsg msg)
    {
        connection.Send(1, 1, null);
        return Task.CompletedTask;
    }
}
