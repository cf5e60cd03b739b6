/*
 * Answers the hero requests of a client: reading heroes, spending points, raising levels,
 * unlocking, and moving about in shared rooms. Each handler parses its text first and replies with
 * a refusal, or only logs, when that fails. Changes to heroes run inside one store callback that
 * returns a result code, and the reply is built from that code afterwards. Breakthrough and unlock
 * also spend props, so they go through context.ChangePropsAsync, while the room handlers leave
 * membership and relaying to context.Rooms.
 */
using QZ.Client.net;
using QZ.Protocol;
using QZ.Server.Net;
using QZ.Server.Storage;
using QZ.Server.Tables;

namespace QZ.Server.Game;

/// Hero data (3, 0), attribute points (3, 4), breakthrough (3, 6) and hero unlock (3, 16).
internal sealed class HeroService(ServerContext context)
{
    /// (3, 0) id → (3, 1) "owned@levels@points".
    public async Task GetAllAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, out int id))
        {
            return;
        }
        string text = await context.Store.RunAsync(d => HeroText(d, id)).ConfigureAwait(false);
        c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnGetAllData, text);
    }

    /// (3, 4) "id/heroId:attrId,1" → (3, 5) code 5 on success, then the change notice (3, 3).
    public async Task AddPointAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, '/', "1;0", out int id, out string rest))
        {
            return;
        }
        string[] f = rest.Split(':');
        // For example "3:1001,1" asks for one point on attribute 1001 of hero 3. An amount other
        // than 1 is refused, because the callback below raises the level by exactly one.
        if (f.Length != 2 || !Payload.TryInt(f[0], out int heroId) || !GameTables.TryKey(f[1], out int attrId, out int amount)
            || attrId is < GameRules.FirstAttrId or > GameRules.LastAttrId || amount != 1)
        {
            c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnAddDianShu, "1;0");
            return;
        }
        int code = await context.Store.RunAsync(d =>
        {
            HeroRow? hero = d.GetHero(id, heroId);
            if (hero == null)
            {
                return 2;
            }
            // An attribute without a stored level counts as 0, so it takes six points to reach the
            // limit. The limit is tested before the points left, so a full attribute answers 4
            // even when the hero has no points.
            int level = d.GetHeroPoints(id, heroId).GetValueOrDefault(attrId);
            if (level >= GameRules.MaxAttrLevel)
            {
                return 4;
            }
            if (hero.PointsLeft < 1)
            {
                return 3;
            }
            // Both writes belong together: the attribute gains what the hero row loses. With level
            // 2, 3 points left and 4 spent, the result is level 3, 2 left and 5 spent.
            d.SetHeroPoint(id, heroId, attrId, level + 1);
            d.SaveHero(id, hero with { PointsLeft = hero.PointsLeft - 1, PointsSpent = hero.PointsSpent + 1 });
            return 5;
        }).ConfigureAwait(false);
        c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnAddDianShu, $"{code};{heroId}");
        if (code == 5)
        {
            c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnDataChange, null);
        }
    }

    /// (3, 6) "id;heroId" → (3, 7) "code;heroId": 4 success, 5 backlash (materials spent).
    public async Task BreakthroughAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, ';', "2;0", out int id, out string rest))
        {
            return;
        }
        if (!Payload.TryInt(rest, out int heroId) || context.Tables.FindHero(heroId) == null)
        {
            c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnShengJiHero, "2;0");
            return;
        }
        // Drawn once, outside the callback, and compared there with the chance for the hero's
        // current level. At level 20 the chance is 10, so a roll of 10 fails and 11 succeeds.
        int roll = context.Options.Roll(1, 100);
        int code = await context.ChangePropsAsync(c, (d, changes) =>
        {
            HeroRow? hero = d.GetHero(id, heroId);
            if (hero == null)
            {
                return 1;
            }
            if (hero.Level >= GameRules.MaxHeroLevel)
            {
                return 3;
            }
            var cost = GameRules.BreakthroughCost(hero.Level);
            // The whole price is checked before anything is taken, so a shortage of the second
            // prop leaves the first untouched. At level 30 the price is 1000 of prop 1004 and 10
            // of prop 1002.
            if (cost.Any(p => d.GetProp(id, p.PropId) < p.Count))
            {
                return 6;
            }
            foreach ((int propId, long count) in cost)
            {
                ServerContext.Add(d, id, propId, -count, changes);
            }
            // The test comes after payment, which is what makes a backlash cost the materials. Up
            // to level 10 the chance is 0, so a roll of 1 or more cannot fail.
            if (roll <= GameRules.BacklashChance(hero.Level))
            {
                return 5;
            }
            // Each success gives one point to spend along with the level. This is the only place
            // here that adds to PointsLeft.
            d.SaveHero(id, hero with { Level = hero.Level + 1, PointsLeft = hero.PointsLeft + 1 });
            return 4;
        }, overflow: 2).ConfigureAwait(false);
        c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnShengJiHero, $"{code};{heroId}");
        // A backlash leaves the hero row as it was, so only a success announces changed hero data.
        if (code == 4)
        {
            c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnDataChange, null);
        }
    }

    /// (3, 16) "id;heroId" → (3, 17) "code;heroId": 4 unlocked, paid in hero tokens.
    public async Task UnlockAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, ';', "1;0", out int id, out string rest))
        {
            return;
        }
        HeroInfo? info = Payload.TryInt(rest, out int heroId) ? context.Tables.FindHero(heroId) : null;
        if (info == null)
        {
            // The host parses the hero id of every unlock reply, so it is always a number.
            c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2CJieSuoHero, $"1;{(Payload.TryInt(rest, out int named) ? named : 0)}");
            return;
        }
        long cost = GameRules.HeroUnlockCost(info.Quality);
        int code = await context.ChangePropsAsync(c, (d, changes) =>
        {
            // Ownership is tested before the tokens, so a player who already has the hero gets 2
            // and pays nothing, whatever the balance.
            if (d.GetHero(id, heroId) != null)
            {
                return 2;
            }
            if (d.GetProp(id, GameRules.YingXiongLing) < cost)
            {
                return 3;
            }
            ServerContext.Add(d, id, GameRules.YingXiongLing, -cost, changes);
            d.SaveHero(id, new HeroRow(heroId, 1, 0, 0));
            return 4;
        }, overflow: 1).ConfigureAwait(false);
        c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2CJieSuoHero, $"{code};{heroId}");
    }

    /// (3, 13) "id/heroId" → (3, 14) "1;roomId@id,heroId/…" ("0" for an empty room) or "2;0".
    public async Task JoinRoomAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, '/', "2;0", out int id, out string rest))
        {
            return;
        }
        // The store is asked only when the id parses. The hero must belong to the player, because
        // its id is shown to the others in the room.
        bool owned = Payload.TryInt(rest, out int heroId)
            && await context.Store.RunAsync(d => d.GetHero(id, heroId) != null).ConfigureAwait(false);
        if (!owned)
        {
            c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnMeAddInNewRoom, "2;0");
            return;
        }
        (int roomId, var others) = await context.Rooms.JoinAsync(c, id, heroId).ConfigureAwait(false);
        // A room id of 0 means the registry found no place, for instance because Redis failed, and
        // the client gets the same answer as for a hero it does not own.
        if (roomId <= 0)
        {
            c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnMeAddInNewRoom, "2;0");
            return;
        }
        // With user 7 on hero 3 and user 9 on hero 5 already in room 12, the reply is
        // "1;12@7,3/9,5"; in an empty room it is "1;12@0".
        string list = others.Count == 0 ? "0" : string.Join('/', others.Select(o => $"{o.UserId},{o.HeroId}"));
        c.Send(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnMeAddInNewRoom, $"1;{roomId}@{list}");
    }

    /// (3, 9) "id/roomId/x,y,0": relayed to the others as (3, 10) "id/x,y,z".
    public async Task MoveAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Text(c, msg, out string text))
        {
            return;
        }
        string[] f = text.Split('/');
        if (f.Length != 3 || !Payload.TryInt(f[0], out int id) || !Payload.TryInt(f[1], out int roomId)
            || !Payload.TryPosition(f[2], out float x, out float y, out string position))
        {
            context.Malformed(c, msg, "expected id/roomId/x,y,z");
            return;
        }
        // The id was read from the message itself, so nothing is relayed until context.Acts
        // accepts it for this connection.
        if (!context.Acts(c, id, msg))
        {
            return;
        }
        MoveResult result = await context.Rooms.MoveAsync(id, roomId, x, y, position, context.NowMs).ConfigureAwait(false);
        // A refused move is only logged; no reply tells the client that its position was dropped.
        if (result != MoveResult.Relayed)
        {
            c.Info($"move refused ({result})");
        }
    }

    /// (3, 11) "id/roomId": the others get (3, 15) with the id.
    public async Task LeaveRoomAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Text(c, msg, out string text))
        {
            return;
        }
        string[] f = text.Split('/');
        if (f.Length != 2 || !Payload.TryInt(f[0], out int id) || !Payload.TryInt(f[1], out int roomId))
        {
            context.Malformed(c, msg, "expected id/roomId");
            return;
        }
        if (context.Acts(c, id, msg))
        {
            await context.Rooms.LeaveAsync(id, roomId).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Builds three lists in the same hero order, separated by "@". Hero 3 at level 2 with 0 points
    /// left, 1 spent and attribute 1001 at level 1 gives "3@3,2,0,1@3:1001,1". A hero without
    /// raised attributes still appears as "3:", and a player without heroes gives "@@".
    /// </summary>
    private static string HeroText(IGameData d, int id)
    {
        IReadOnlyList<HeroRow> heroes = d.GetHeroes(id);
        string owned = string.Join(',', heroes.Select(h => h.HeroId));
        string levels = string.Join('/', heroes.Select(h => $"{h.HeroId},{h.Level},{h.PointsLeft},{h.PointsSpent}"));
        string points = string.Join('/', heroes.Select(h =>
            $"{h.HeroId}:" + string.Join(';', d.GetHeroPoints(id, h.HeroId).Select(p => $"{p.Key},{p.Value}"))));
        return $"{owned}@{levels}@{points}";
    }
}
