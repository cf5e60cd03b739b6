using QZ.Client.net;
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
        var ads = new AdRewardService(context);
        var replays = new ReplayService(context);
        var stages = new StageService(context, ads, replays);
        var codes = new CodeService(context);
        routes = new()
        {
            [(NetMsgCode.OpAccount, NetMsgCode.Account.C2SZhuCe)] = account.RegisterAsync,
            [(NetMsgCode.OpAccount, NetMsgCode.Account.C2SLogin)] = account.LoginAsync,
            [(NetMsgCode.OpAccount, NetMsgCode.Account.C2SOnline)] = account.OnlineReportAsync,
            [(NetMsgCode.OpAccount, NetMsgCode.Account.C2SOutGame)] = account.ShutdownAsync,
            [(NetMsgCode.OpAccount, NetMsgCode.Account.C2SResume)] = account.ResumeProofAsync,
            [(NetMsgCode.OpAccount, NetMsgCode.Account.C2STapLogin)] = account.PlatformLoginAsync,
            [(NetMsgCode.OpHeartbeat, NetMsgCode.Heartbeat.C2SDetect)] = Heartbeat,
            [(NetMsgCode.OpProp, NetMsgCode.Prop.C2SGetAllPropData)] = props.GetAllAsync,
            [(NetMsgCode.OpProp, NetMsgCode.Prop.C2SDanYaoChange)] = props.ExchangeAsync,
            [(NetMsgCode.OpHero, NetMsgCode.Hero.C2SGetAllData)] = heroes.GetAllAsync,
            [(NetMsgCode.OpHero, NetMsgCode.Hero.C2SAddDianShu)] = heroes.AddPointAsync,
            [(NetMsgCode.OpHero, NetMsgCode.Hero.C2SShengJiHero)] = heroes.BreakthroughAsync,
            [(NetMsgCode.OpHero, NetMsgCode.Hero.C2SMeMove)] = heroes.MoveAsync,
            [(NetMsgCode.OpHero, NetMsgCode.Hero.C2SOutRoom)] = heroes.LeaveRoomAsync,
            [(NetMsgCode.OpHero, NetMsgCode.Hero.C2SAddNewRoom)] = heroes.JoinRoomAsync,
            [(NetMsgCode.OpHero, NetMsgCode.Hero.C2SJieSuoHero)] = heroes.UnlockAsync,
            [(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGetAllGuanKaData)] = stages.GetAllAsync,
            [(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SSetJoystickPos)] = stages.SetJoystickAsync,
            [(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SAddGuanKaNanDu)] = stages.UnlockAsync,
            [(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SStartGuanKa)] = stages.StartAsync,
            [(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SJieSuanGK)] = stages.SettleAsync,
            [(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGetIsHuiYuan)] = stages.MembershipAsync,
            [(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGuangGaoShown)] = ads.ShownAsync,
            [(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGuangGaoJiaBei)] = ads.ClaimAsync,
            [(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SReplayPart)] = replays.PartAsync,
            [(NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.C2SCDKDuiHuan)] = codes.RedeemAsync,
            [(NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.C2STapTap7RiDengLuHD)] = codes.SevenDayAsync,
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
        connection.Send(NetMsgCode.OpHeartbeat, NetMsgCode.Heartbeat.R2CDetect, null);
        return Task.CompletedTask;
    }
}
