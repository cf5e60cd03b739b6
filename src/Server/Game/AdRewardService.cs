using System.Collections.Concurrent;
using QZ.Client.net;
using QZ.Protocol;
using QZ.Server.Net;

namespace QZ.Server.Game;

/// The ×10 settlement reward for a rewarded ad watched after the settlement: (4, 14) says the
/// ad is on screen, (4, 16) asks for the reward. The server times the ad itself, so a client
/// cannot claim an ad it closed early, and grants the reward once per settlement.
internal sealed class AdRewardService(ServerContext context)
{
    /// Seconds an ad must stay on screen, as the client's watch time; a little less, for the
    /// trip of the two messages.
    public const double WatchSeconds = 14 - 1;

    // Kept in memory: a reward not claimed before a restart or a move to another server
    // process is lost, which costs the player the bonus but never grants one twice.
    private readonly ConcurrentDictionary<int, Offer> offers = new();

    /// A settlement granted at the plain rate may still be multiplied by an ad.
    public void Offered(int userId, int stageId, int difficulty, long gold, long nowMs) =>
        offers[userId] = new Offer(stageId, difficulty, gold, nowMs);

    /// A settlement that closed without the offer (refused, or already doubled).
    public void Withdrawn(int userId) => offers.TryRemove(userId, out _);

    /// (4, 14) id: the ad for the offered settlement is on screen; no reply.
    public Task ShownAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, out int id))
        {
            return Task.CompletedTask;
        }
        if (offers.TryGetValue(id, out Offer? offer))
        {
            Interlocked.Exchange(ref offer.ShownMs, context.NowMs);
        }
        else
        {
            c.Warn("ad shown without a settlement to multiply");
        }
        return Task.CompletedTask;
    }

    /// (4, 16) "id;stageId,difficulty" → (2, 1) notice, then (4, 17) "code;granted".
    public async Task ClaimAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, ';', "1;0", out int id, out string rest))
        {
            return;
        }
        string[] f = rest.Split(',');
        if (f.Length != 2 || !Payload.TryInt(f[0], out int stageId) || !Payload.TryInt(f[1], out int difficulty))
        {
            Reply(c, 1, 0);
            return;
        }
        if (!offers.TryGetValue(id, out Offer? offer) || offer.StageId != stageId || offer.Difficulty != difficulty)
        {
            Reply(c, 2, 0);
            return;
        }
        bool member = await context.Store.RunAsync(d => d.FindUserById(id)?.Member ?? false).ConfigureAwait(false);
        long shown = Interlocked.Read(ref offer.ShownMs);
        if (!member && (shown < offer.SettledMs || context.NowMs - shown < WatchSeconds * 1000))
        {
            Reply(c, 6, 0);
            return;
        }
        // Taking the offer out first makes a second claim, even a concurrent one, find nothing.
        if (!offers.TryRemove(new KeyValuePair<int, Offer>(id, offer)))
        {
            Reply(c, 2, 0);
            return;
        }
        long extra = offer.Gold * (GameRules.DoubledRewardFactor - 1);
        (int code, long granted) result = await context.ChangePropsAsync(c, (d, changes) =>
        {
            if (extra > 0)
            {
                ServerContext.Add(d, id, GameRules.LingShi, extra, changes);
            }
            return (3, extra);
        }, overflow: (1, 0L)).ConfigureAwait(false);
        Reply(c, result.code, result.granted);
    }

    private static void Reply(ClientConnection c, int code, long granted) =>
        c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CGuangGaoJiaBei, $"{code};{granted}");

    private sealed class Offer(int stageId, int difficulty, long gold, long settledMs)
    {
        public readonly int StageId = stageId;
        public readonly int Difficulty = difficulty;
        public readonly long Gold = gold;
        public readonly long SettledMs = settledMs;
        public long ShownMs = -1;
    }
}
