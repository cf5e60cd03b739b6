/*
 * Serves a client's stage messages: the public handlers parse a request, do their store work
 * through the context and, where the message has a reply, send it on the same connection. The
 * handlers depend on each other through stored data. StartAsync stores a start time, SettleAsync
 * uses it up to judge the claimed gold and win, and the win recorded there is what UnlockAsync
 * demands before it opens the next difficulty. No user state is kept here; it lives in the store
 * and in the ad and replay services, which SettleAsync informs once the store has decided.
 */
using QZ.Client.net;
using QZ.Protocol;
using QZ.Server.Net;
using QZ.Server.Tables;

namespace QZ.Server.Game;

/// Stage data (4, 1), joystick (4, 3), difficulty unlock (4, 4), stage start (4, 6),
/// settlement (4, 8) and membership (4, 12). A plain settlement is offered to the ad reward;
/// a granted one above the replay threshold asks for its replay.
internal sealed class StageService(ServerContext context, AdRewardService adRewards, ReplayService replays)
{
    /// (4, 1) id → (4, 2) "stageId,difficulty/…;x,y,z".
    public async Task GetAllAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, out int id))
        {
            return;
        }
        (var keys, string joystick) = await context.Store.RunAsync(d =>
            (d.GetDifficulties(id), d.FindUserById(id)?.Joystick ?? "0,0,0")).ConfigureAwait(false);
        // Difficulties (1,1) and (1,2) with no stored joystick give "1,1/1,2;0,0,0". A user
        // without difficulties gets a text that starts with the semicolon.
        c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CGetAllGuanKaData, string.Join('/', keys.Select(k => $"{k.StageId},{k.Difficulty}")) + ";" + joystick);
    }

    /// (4, 3) "id;x,y,0": stored, no reply.
    public async Task SetJoystickAsync(ClientConnection c, NetMsg msg)
    {
        // The position that TryPosition hands back is what gets stored, not the raw text of the
        // message.
        if (!context.Text(c, msg, out string text) || !Payload.TrySplitId(text, ';', out int id, out string rest)
            || !Payload.TryPosition(rest, out string position))
        {
            context.Malformed(c, msg, "expected id;x,y,z");
            return;
        }
        // The id comes from the message text, so it must pass Acts before anything is written for
        // it.
        if (context.Acts(c, id, msg))
        {
            await context.UpdateAsync(d => d.SetJoystick(id, position)).ConfigureAwait(false);
        }
    }

    /// (4, 4) "id;stageId,difficulty" → (4, 5) "code;stageId,difficulty": 3 unlocked,
    /// 1 no such difficulty, 2 the difficulty below has not been won, 4 already unlocked.
    public async Task UnlockAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, ';', "1;0,0", out int id, out string rest))
        {
            return;
        }
        // Without a readable key there is no stage to echo, so the refusal carries 0,0; later
        // refusals repeat the requested key.
        if (!GameTables.TryKey(rest, out int stageId, out int difficulty))
        {
            c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CAddGuanKaNanDu, "1;0,0");
            return;
        }
        // Difficulty 1 has nothing below it to win, so unlocking begins at 2: with a MaxDifficulty
        // of 3 only 2 and 3 pass. The lookup comes first because the last test reads the stage it
        // finds.
        if (!context.Tables.Stages.TryGetValue(stageId, out StageInfo? stage) || difficulty < 2 || difficulty > stage.MaxDifficulty)
        {
            c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CAddGuanKaNanDu, $"1;{stageId},{difficulty}");
            return;
        }
        // Checks and insert share one store delegate, so no await separates the decision from the
        // write.
        int code = await context.Store.RunAsync(d =>
        {
            if (d.HasDifficulty(id, stageId, difficulty))
            {
                return 4;
            }
            // Only the difficulty directly below counts: asking for 3 needs 2 both unlocked and
            // won.
            if (!d.HasDifficulty(id, stageId, difficulty - 1) || !d.HasWin(id, stageId, difficulty - 1))
            {
                return 2;
            }
            d.AddDifficulty(id, stageId, difficulty);
            return 3;
        }).ConfigureAwait(false);
        c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CAddGuanKaNanDu, $"{code};{stageId},{difficulty}");
    }

    /// (4, 6) "id;1": the server notes when the stage began; no reply.
    public async Task StartAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Text(c, msg, out string text) || !Payload.TrySplitId(text, ';', out int id, out _))
        {
            context.Malformed(c, msg, "expected id;1");
            return;
        }
        if (context.Acts(c, id, msg))
        {
            // Read before the store call, so time spent waiting for the store does not shorten the
            // run that Settle measures.
            long now = context.NowMs;
            await context.UpdateAsync(d => d.SetStageStart(id, now)).ConfigureAwait(false);
        }
    }

    /// (4, 8) "id;stageId,difficulty,win,gold,doubled[,digest]" → (4, 9) "code;granted", then
    /// (4, 19) "1;digest" when the server keeps the replay the digest names, "0;digest" when not.
    public async Task SettleAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, ';', "1;0", out int id, out string rest))
        {
            return;
        }
        // A claim that cannot be parsed ends here, before an ad is taken or the stored start is
        // cleared.
        if (!TryParseSettlement(rest, out Settlement claim, out StageInfo? stage))
        {
            c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CJieSuanGK, "1;0");
            return;
        }
        // One reading of the clock serves the ad check, the elapsed time, the ad offer and the
        // replay, so they agree on when the stage ended.
        long now = context.NowMs;
        // The ad is looked up only for a doubled claim, because TakeWatchedAd is asked to take it.
        // A failed check downgrades the claim, so a success then yields code 4 instead of 3.
        if (claim.Doubled && !await MayDoubleAsync(id, now).ConfigureAwait(false))
        {
            c.Warn("doubled settlement without a watched ad; granted at the plain rate");
            claim = claim with { Doubled = false };
        }
        (int code, long granted) result = await context.ChangePropsAsync(
            c, (d, changes) => Settle(d, id, claim, stage!, now, changes), overflow: (1, 0L)).ConfigureAwait(false);
        if (result.code == 6)
        {
            c.Warn($"settlement of stage {claim.StageId} claims more than its time allows; refused");
        }
        // Code 4 offers the plain gold for a later reward, while 3 and 6 withdraw the user's
        // offer. Codes 1, 2 and 5 leave the ad service untouched.
        if (result.code == 4)
        {
            adRewards.Offered(id, claim.StageId, claim.Difficulty, claim.Gold, now);
        }
        else if (result.code is 3 or 6)
        {
            adRewards.Withdrawn(id);
        }
        c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CJieSuanGK, $"{result.code};{result.granted}");
        // The settlement reply is already queued, so the replay answer follows it. Refused
        // settlements reach the replay service too, with false for granted.
        if (claim.Digest != null)
        {
            await replays.AnswerAsync(c, id, stage!, result.code is 3 or 4, claim.Difficulty, claim.Win, claim.Gold, claim.Doubled, claim.Digest, now).ConfigureAwait(false);
        }
    }

    // Members get the ×10 without an ad; everyone else needs an ad the server saw on screen
    // for the watch time.
    private async Task<bool> MayDoubleAsync(int id, long now) =>
        await context.Store.RunAsync(d => d.FindUserById(id)?.Member ?? false).ConfigureAwait(false)
        || adRewards.TakeWatchedAd(id, now);

    /// (4, 12) id → (4, 13) 1 member, 0 not.
    public async Task MembershipAsync(ClientConnection c, NetMsg msg)
    {
        if (!context.Request(c, msg, out int id))
        {
            return;
        }
        // An unknown user counts as a non-member.
        bool member = await context.Store.RunAsync(d => d.FindUserById(id)?.Member ?? false).ConfigureAwait(false);
        c.Send(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CGetIsHuiYuan, member ? 1 : 0);
    }

    /// <summary>
    /// Decides a claim inside the store call and returns the reply code with the amount granted: 2
    /// difficulty not unlocked, 5 no usable start, 6 more than the time allows, 3 granted doubled,
    /// 4 granted plain. The order matters: codes 2 and 5 return before the start is cleared, code 6
    /// after it.
    /// </summary>
    private (int, long) Settle(Storage.IGameData d, int id, Settlement claim, StageInfo stage, long now, List<(int, long)> changes)
    {
        if (!d.HasDifficulty(id, claim.StageId, claim.Difficulty))
        {
            return (2, 0);
        }
        long? start = d.FindUserById(id)?.StageStartMs;
        // A start later than now, possible when the clock was set back, would make the elapsed
        // time negative.
        if (start == null || start > now)
        {
            return (5, 0);
        }
        // One settlement per started stage, whatever its outcome.
        d.SetStageStart(id, null);
        // A start 90,000 ms ago counts as 90 seconds plus the slack.
        double seconds = (now - start.Value) / 1000.0 + GameRules.SettlementSlackSeconds;
        int phaseSeconds = context.Options.SettlementMinPhaseSeconds;
        // The gold is checked before doubling, so the factor does not eat into the time limit. A
        // win must also leave time for as many bosses as the stage has phases; a loss is held to
        // the gold limit alone.
        if (claim.Gold > GameRules.MaxGoldFor(stage, claim.Difficulty, seconds, phaseSeconds)
            || (claim.Win && GameRules.BossesPossible(stage, seconds, phaseSeconds) < stage.Phases))
        {
            return (6, 0);
        }
        // Gold is a long although it was parsed as an int, so the product is computed in 64 bits.
        long granted = claim.Gold * (claim.Doubled ? GameRules.DoubledRewardFactor : 1);
        // Zero gold changes no props, yet the settlement still succeeds and can record a win.
        if (granted > 0)
        {
            ServerContext.Add(d, id, GameRules.LingShi, granted, changes);
        }
        if (claim.Win)
        {
            d.AddWin(id, claim.StageId, claim.Difficulty);
        }
        return (claim.Doubled ? 3 : 4, granted);
    }

    /// <summary>
    /// Returns true only with a stage from the tables and values in range, which is why SettleAsync
    /// may use stage without a null check. For example "3,2,1,50,0" reads as stage 3, difficulty 2,
    /// won, 50 gold, not doubled.
    /// </summary>
    private bool TryParseSettlement(string text, out Settlement claim, out StageInfo? stage)
    {
        claim = default;
        stage = null;
        string[] f = text.Split(',');
        // Clients that record no replay send the first five fields only.
        string? digest = f.Length == 6 && ReplayService.IsDigest(f[5]) ? f[5] : null;
        // The length test must stay first, since it guards the indexing after it. Six fields with
        // an invalid digest leave digest null and fail here, instead of passing as a claim without
        // a replay.
        if ((f.Length != 5 && digest == null) || !Payload.TryInt(f[0], out int stageId) || !Payload.TryInt(f[1], out int difficulty)
            || !Payload.TryInt(f[2], out int win) || !Payload.TryInt(f[3], out int gold) || !Payload.TryInt(f[4], out int doubled)
            || win is not (0 or 1) || doubled is not (0 or 1) || gold < 0
            || !context.Tables.Stages.TryGetValue(stageId, out stage) || difficulty < 1 || difficulty > stage.MaxDifficulty)
        {
            return false;
        }
        claim = new Settlement(stageId, difficulty, win == 1, gold, doubled == 1, digest);
        return true;
    }

    /// <summary>
    /// What the client claims, with its format and table ranges checked but not yet its
    /// plausibility; Settle judges that.
    /// </summary>
    private readonly record struct Settlement(int StageId, int Difficulty, bool Win, long Gold, bool Doubled, string? Digest);
}
