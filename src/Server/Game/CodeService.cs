/*
 * Turns a text code sent by a player into a one-time reward and answers with a short result text.
 * Both handlers look the code up in upper case, then pass context.ChangePropsAsync a callback that
 * checks the redeemed mark, sets it and gives the reward. What depends only on configuration or
 * tables is settled before that call, so an unknown code is refused without starting a change.
 */
using System.Text.RegularExpressions;
using QZ.Client.net;
using QZ.Protocol;
using QZ.Server.Net;
using QZ.Server.Storage;

namespace QZ.Server.Game;

/// Redemption codes (5, 1) and the seven-day login activity (5, 9). Each code counts once
/// per user.
internal sealed partial class CodeService(ServerContext context)
{
    /// <summary>
    /// Keys are upper-cased to match the upper-cased input, since the comparer is ordinal. Two
    /// configured codes that differ only in case make ToDictionary throw when the service is
    /// constructed.
    /// </summary>
    private readonly Dictionary<string, int> redeemCodes =
        new(context.Options.RedeemCodes.ToDictionary(c => c.Key.ToUpperInvariant(), c => c.Value), StringComparer.Ordinal);

    [GeneratedRegex("^[A-Za-z0-9]{1,32}$")]
    private static partial Regex CodePattern();

    /// (5, 1) "id;code" → (5, 2) "kind@1" granted, "kind@0" not granted ("1@0" unknown code).
    public async Task RedeemAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, ';', "1@0", out int id, out string code))
        {
            return;
        }
        code = code.ToUpperInvariant();
        if (!CodePattern().IsMatch(code) || !redeemCodes.TryGetValue(code, out int kind) || kind is < 1 or > 10)
        {
            c.Send(NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.R2CCDKDuiHuan, "1@0");
            return;
        }
        // The hero is picked before the change starts: kind 6 takes index 0 and kind 10 index 4.
        // With three reward heroes, kinds 9 and 10 find none and are answered "9@0" and "10@0".
        int? heroId = kind >= 6 ? RewardHero(kind) : null;
        if (kind >= 6 && heroId == null)
        {
            c.Send(NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.R2CCDKDuiHuan, $"{kind}@0");
            return;
        }
        bool granted = await context.ChangePropsAsync(
            c, (d, changes) => Grant(d, id, code, kind, heroId, changes), overflow: false).ConfigureAwait(false);
        c.Send(NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.R2CCDKDuiHuan, $"{kind}@{(granted ? 1 : 0)}");
    }

    /// (5, 9) "id;code" → (5, 10) "3;amount", "2;0" already claimed, "1;0" no such code.
    public async Task SevenDayAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, ';', "1;0", out int id, out string code))
        {
            return;
        }
        string wanted = code.ToUpperInvariant();
        (string Code, int Amount) entry = context.Tables.SevenDayCodes.FirstOrDefault(e => e.Code == wanted);
        if (entry.Code == null)
        {
            c.Send(NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.R2CTapTap7RiDengLuHD, "1;0");
            return;
        }
        // The colon keeps these marks apart from redemption codes, which may hold only letters and
        // digits, so the same word can be used once in each activity.
        string key = "7RI:" + entry.Code;
        int result = await context.ChangePropsAsync(c, (d, changes) =>
        {
            if (d.IsRedeemed(id, key))
            {
                return 2;
            }
            d.MarkRedeemed(id, key, context.NowMs);
            ServerContext.Add(d, id, GameRules.LingShi, entry.Amount, changes);
            return 3;
        }, overflow: 1).ConfigureAwait(false);
        c.Send(NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.R2CTapTap7RiDengLuHD, result == 3 ? $"3;{entry.Amount}" : $"{result};0");
    }

    /// Kinds 6 to 10 grant the roster's heroes after the starters, in table order.
    private int? RewardHero(int kind)
    {
        IReadOnlyList<int> heroes = context.Tables.RewardHeroIds;
        int index = kind - 6;
        return index < heroes.Count ? heroes[index] : null;
    }

    private bool Grant(IGameData d, int id, string code, int kind, int? heroId, List<(int, long)> changes)
    {
        // Owning the hero refuses the code before it is marked, so the code stays unused for that
        // player. Kinds below 6 have no hero and depend on the mark alone.
        if (d.IsRedeemed(id, code) || (heroId != null && d.GetHero(id, heroId.Value) != null))
        {
            return false;
        }
        d.MarkRedeemed(id, code, context.NowMs);
        switch (kind)
        {
            case 1:
                d.SetMember(id, true);
                break;
            case 2:
                ServerContext.Add(d, id, GameRules.ZhuJiDan, 10, changes);
                ServerContext.Add(d, id, GameRules.YuanYinDan, 5, changes);
                ServerContext.Add(d, id, GameRules.YingXiongLing, 1, changes);
                break;
            case 3:
                ServerContext.Add(d, id, GameRules.LingShi, 10_000, changes);
                break;
            case 4:
                ServerContext.Add(d, id, GameRules.LingShi, 100_000, changes);
                break;
            case 5:
                ServerContext.Add(d, id, GameRules.LingShi, 600_000, changes);
                break;
            // Reached for kinds 6 to 10 only, because RedeemAsync limits the range and turns away
            // a missing hero; that is why heroId cannot be null here.
            default:
                d.SaveHero(id, new HeroRow(heroId!.Value, 1, 0, 0));
                break;
        }
        return true;
    }
}
