/*
 * Lists what a player holds and sells goods for spirit stones. Listing merges the prop table with
 * the stored counts, so props the player lacks appear as zero. An exchange checks the good and
 * computes its price from the tables, then compares and moves the balance inside one
 * context.ChangePropsAsync callback.
 */
using QZ.Client.net;
using QZ.Protocol;
using QZ.Server.Net;
using QZ.Server.Tables;

namespace QZ.Server.Game;

/// All props (2, 2) and the elixir exchange (2, 4).
internal sealed class PropService(ServerContext context)
{
    /// (2, 2) id → (2, 3): every prop of the prop record in table order, then any other held.
    public async Task GetAllAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, out int id))
        {
            return;
        }
        IReadOnlyDictionary<int, long> held = await context.Store.RunAsync(d => d.GetProps(id)).ConfigureAwait(false);
        var items = new List<string>();
        // Add returns false for an id already listed. This drops repeated table rows in the first
        // loop and leaves only the props missing from the table for the second.
        var listed = new HashSet<int>();
        foreach (PropInfo prop in context.Tables.Props)
        {
            if (listed.Add(prop.Id))
            {
                // A held count of 250000000 is written "2,50000000", and a prop not held "0,0".
                items.Add($"{prop.Id};{GameRules.CountText(held.GetValueOrDefault(prop.Id))}");
            }
        }
        foreach ((int propId, long count) in held.OrderBy(p => p.Key))
        {
            if (listed.Add(propId))
            {
                items.Add($"{propId};{GameRules.CountText(count)}");
            }
        }
        c.Send(NetMsgCode.OpProp, NetMsgCode.Prop.R2CGetAllPropData, string.Join('/', items));
    }

    /// (2, 4) "id;propId,count" → (2, 5) "3;propId,count", "2;0" (not enough stones) or "1;0".
    public async Task ExchangeAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, ';', "1;0", out int id, out string rest))
        {
            return;
        }
        PropInfo? good = GameTables.TryKey(rest, out int propId, out int count) ? context.Tables.FindProp(propId) : null;
        // Stones are the currency, so they cannot be bought even if the table lists them as a
        // good.
        if (good == null || good.Id == GameRules.LingShi || !context.Tables.ExchangeGoods.Contains(good.Id)
            || count is < 1 or > GameRules.MaxExchangeCount)
        {
            c.Send(NetMsgCode.OpProp, NetMsgCode.Prop.R2CDanYaoChange, "1;0");
            return;
        }
        // Twenty units of quality 3 cost 300 × 20 = 6000 stones. The highest price is 1000 × 999 =
        // 999000.
        long cost = GameRules.ExchangeUnitCost(good.Quality) * count;
        int code = await context.ChangePropsAsync(c, (d, changes) =>
        {
            if (d.GetProp(id, GameRules.LingShi) < cost)
            {
                return 2;
            }
            ServerContext.Add(d, id, GameRules.LingShi, -cost, changes);
            ServerContext.Add(d, id, good.Id, count, changes);
            return 3;
        }, overflow: 1).ConfigureAwait(false);
        c.Send(NetMsgCode.OpProp, NetMsgCode.Prop.R2CDanYaoChange, code == 3 ? $"3;{good.Id},{count}" : $"{code};0");
    }
}
