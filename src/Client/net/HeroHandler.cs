/*
 * Applies the server's hero and room replies to the client. OnReceive selects by subcode, has the
 * value read as text or a number, and passes it to a method that splits it by that reply's own
 * separators. Parsed data goes to the roster, attribute or room singletons, while result codes
 * become reminders through the three tables below. The class keeps no state between messages, so a
 * reply that does not parse is dropped without affecting the next one.
 */
using System.Globalization;
using QZ.Client.run;
using QZ.Protocol;

namespace QZ.Client.net;

/// Handler of operation code 3: the roster, attribute points, breakthroughs, hero unlocks and
/// rooms.
public sealed class HeroHandler : BaseHandler
{
    /// <summary>
    /// Looked up with the code ReplyCode extracts: "5;0" gives 5 and shows the success text for one
    /// second.
    /// </summary>
    private static readonly Dictionary<int, (string, float)> addDianShuTexts = new()
    {
        [1] = ("加点失败，数据错误。", 1f),
        [2] = ("我们没有此英雄，数据错误。", 1f),
        [3] = ("加点失败，剩余点数不足。", 1f),
        [4] = ("加点数据超过6点，加点失败。", 1f),
        [5] = ("恭喜您加点成功。", 1f),
    };

    private static readonly Dictionary<int, (string, float)> shengJiTexts = new()
    {
        [1] = ("无法为未拥有的角色进行突破。", 1f),
        [2] = ("数据错误。", 1f),
        [3] = ("已是圆满境界，无法突破。", 1f),
        [4] = ("恭喜您，突破成功。", 1f),
        [5] = ("突破失败，遭受天道反噬。", 1f),
        [6] = ("材料不足。", 1f),
    };

    /// <summary>
    /// Code 4 is the success entry, and R2CJieSuoHero tests for that same number before it
    /// refetches the roster; the two must change together.
    /// </summary>
    private static readonly Dictionary<int, (string, float)> jieSuoTexts = new()
    {
        [1] = ("角色的id错误。", 1f),
        [2] = ("该角色已经解锁了。", 1f),
        [3] = ("没有足够的道具,解锁角色失败。", 1f),
        [4] = ("恭喜您获得了新的英雄。", 1f),
    };

    protected override int OpCode => NetMsgCode.OpHero;

    public override void OnReceive(int subcode, object? value)
    {
        switch (subcode)
        {
            case NetMsgCode.Hero.R2COnGetAllData:
                if (TryGetText(subcode, value, out var textR2COnGetAllData))
                {
                    R2COnGetAllData(textR2COnGetAllData);
                }

                break;
            // The one branch that ignores the value: the subcode alone is the signal, so a payload
            // of any type is accepted.
            case NetMsgCode.Hero.R2COnDataChange:
                R2COnDataChange();
                break;
            case NetMsgCode.Hero.R2COnAddDianShu:
                if (TryGetText(subcode, value, out var textR2COnAddDianShu))
                {
                    R2COnAddDianShu(textR2COnAddDianShu);
                }

                break;
            case NetMsgCode.Hero.R2COnShengJiHero:
                if (TryGetText(subcode, value, out var textR2COnShengJiHero))
                {
                    R2COnShengJiHero(textR2COnShengJiHero);
                }

                break;
            case NetMsgCode.Hero.R2COnHaveOneAddInRoom:
                if (TryGetText(subcode, value, out var textR2COnHaveOneAddInRoom))
                {
                    R2COnHaveOneAddInRoom(textR2COnHaveOneAddInRoom);
                }

                break;
            case NetMsgCode.Hero.R2COnOnePlayerMoveSendPos:
                if (TryGetText(subcode, value, out var textR2COnOnePlayerMoveSendPos))
                {
                    R2COnOnePlayerMoveSendPos(textR2COnOnePlayerMoveSendPos);
                }

                break;
            case NetMsgCode.Hero.R2COnMeAddInNewRoom:
                if (TryGetText(subcode, value, out var textR2COnMeAddInNewRoom))
                {
                    R2COnMeAddInNewRoom(textR2COnMeAddInNewRoom);
                }

                break;
            case NetMsgCode.Hero.R2COnOnePlayerOutRoom:
                if (TryGetInt(subcode, value, out var numberR2COnOnePlayerOutRoom))
                {
                    R2COnOnePlayerOutRoom(numberR2COnOnePlayerOutRoom);
                }

                break;
            case NetMsgCode.Hero.R2CJieSuoHero:
                if (TryGetText(subcode, value, out var textR2CJieSuoHero))
                {
                    R2CJieSuoHero(textR2CJieSuoHero);
                }

                break;
        }
    }

    /// "owned@levels@points": the roster, the levels and points, then the attribute points;
    /// the first piece that does not parse abandons the rest.
    public void R2COnGetAllData(string text)
    {
        var parts = text.Split('@');
        if (parts.Length != 3)
        {
            Log.Error("error:" + text);
            return;
        }
        var roster = QZHeroRouGeManager.Instance;
        // The order matters, because || stops at the first call that returns false. If the levels
        // are refused, the attribute points are not touched, but nothing here undoes the pool call
        // that went before.
        if (!roster.ServerSetPool(parts[0]) || !roster.ServerSetShuJu(parts[1])
            || !QZHeroRouGeShuXingManager.Instance.ServerSetJiaDianShuXing(parts[2]))
        {
            return;
        }

        // Reached once all three pieces were accepted, so the change notice is not given for a
        // partly applied reply.
        roster.ServerNewDataChange();
    }

    /// Hero data changed on the server: ask for it again.
    public void R2COnDataChange() => QZHeroRouGeManager.Instance.OnDataChangde();

    /// "code;anything": the add-point result.
    public void R2COnAddDianShu(string text)
    {
        // A null from ReplyCode means the reply was malformed and skips the reminder; a code of 0
        // is still a value and goes on to the lookup.
        if (ReplyCode(NetMsgCode.Hero.R2COnAddDianShu, text) is { } code)
        {
            HandlerRemind.Show(addDianShuTexts, code);
        }
    }

    /// "code;anything": the breakthrough result.
    public void R2COnShengJiHero(string text)
    {
        if (ReplyCode(NetMsgCode.Hero.R2COnShengJiHero, text) is { } code)
        {
            HandlerRemind.Show(shengJiTexts, code);
        }
    }

    /// "id/heroId": another player joined my room.
    public void R2COnHaveOneAddInRoom(string text)
    {
        // Both halves must be integers: "7/3" is player 7 with hero 3, while "7" or "7/3/1" is
        // logged and dropped.
        var parts = text.Split('/');
        if (parts.Length != 2 || !TryParseInt(NetMsgCode.Hero.R2COnHaveOneAddInRoom, parts[0], out int id)
            || !TryParseInt(NetMsgCode.Hero.R2COnHaveOneAddInRoom, parts[1], out int heroId))
        {
            Log.Error("R2COnHaveOneAddInRoom:" + LogText.Escape(text));
            return;
        }
        RoomManager.Instance.OnNewPlayerAddInRoom(id, heroId);
    }

    /// "id/x,y,z": another player of my room moved.
    public void R2COnOnePlayerMoveSendPos(string text)
    {
        var parts = text.Split('/');
        float[] xyz = new float[3];
        // The empty array stands in when there is no second half, so parts[1] is not indexed on a
        // text such as "7".
        var numbers = parts.Length == 2 ? parts[1].Split(',') : [];
        // The tests run left to right: both lengths are settled before any element is read, and
        // TryParsePosition relies on getting exactly three strings. "7/1.5,0,-3" passes with id 7
        // and the position 1.5, 0, -3.
        if (parts.Length != 2 || numbers.Length != 3
            || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)
            || !TryParsePosition(numbers, xyz))
        {
            Log.Error("R2COnOnePlayerMoveSendPos:" + LogText.Escape(text));
            return;
        }
        RoomManager.Instance.OnOnePlayerMove(id, xyz[0], xyz[1], xyz[2]);
    }

    /// "code;roomId@list": my join reply; the list is "0" or "id,heroId/id,heroId/…".
    public void R2COnMeAddInNewRoom(string text)
    {
        // Split returns at least one element, so fields[0] exists even for an empty text, which
        // then fails the integer parse and is ignored.
        var fields = text.Split(';');
        if (!int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int code))
        {
            return;
        }

        // Handled before the room part is examined, so a refusal may arrive as a bare "2".
        if (code == 2)
        {
            HandlerRemind.Show(RoomManager.JoinFailedRemind, 1f);
            return;
        }
        if (code != 1)
        {
            return;
        }

        // "1;15@3,2/8,1" gives room 15 with player 3 on hero 2 and player 8 on hero 1. A text
        // without ';' yields an empty array here and ends in the error line below instead of an
        // index failure.
        var room = fields.Length > 1 ? fields[1].Split('@') : [];
        if (room.Length != 2 || !TryParseInt(NetMsgCode.Hero.R2COnMeAddInNewRoom, room[0], out int roomId))
        {
            Log.Error("R2COnMeAddInNewRoom:" + LogText.Escape(text));
            return;
        }
        var manager = RoomManager.Instance;
        // The player map is built and stored before the room id is set; ParsePlayers skips bad
        // items, so one broken entry does not cost the whole join.
        manager.ServerSetIdForHeroId(ParsePlayers(room[1]));
        manager.ServerSetRoomId(roomId);
    }

    /// A player left my room; the value is its id.
    public void R2COnOnePlayerOutRoom(int number) => RoomManager.Instance.OnOnePlayerOutRoom(number);

    // Items that do not split into two integers are skipped; the first occurrence of an id wins.
    private static Dictionary<int, int> ParsePlayers(string list)
    {
        // An empty list also ends as an empty map: it splits into one empty item, which has no
        // pair and is skipped.
        var map = new Dictionary<int, int>();
        if (list == "0")
        {
            return map;
        }

        foreach (var item in list.Split('/'))
        {
            var pair = item.Split(',');
            if (pair.Length == 2
                && int.TryParse(pair[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)
                && int.TryParse(pair[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int heroId))
            {
                // For "3,2/3,5" player 3 keeps hero 2; TryAdd ignores the repeat, where Add would
                // throw.
                map.TryAdd(id, heroId);
            }
        }
        return map;
    }

    // Three finite numbers; anything else would send a figure off the map.
    private static bool TryParsePosition(string[] numbers, float[] xyz)
    {
        for (int i = 0; i < 3; i++)
        {
            // NumberStyles.Float accepts an exponent but no thousands separator. The parser also
            // accepts "NaN" and "Infinity", hence the separate finite check. A failure can leave
            // earlier elements of xyz written, so the caller must use the array only after true.
            if (!float.TryParse(numbers[i], NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[i]) || !float.IsFinite(xyz[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// "code;heroId": the hero unlock result; a new hero makes the client fetch the roster again.
    public void R2CJieSuoHero(string text)
    {
        var parts = SplitExactly(text, ';', 2);
        // The hero id is checked but not used: "4;abc" is dropped entirely, with neither a refetch
        // nor a reminder.
        if (parts == null || !TryParseInt(NetMsgCode.Hero.R2CJieSuoHero, parts[0], out int code)
            || !TryParseInt(NetMsgCode.Hero.R2CJieSuoHero, parts[1], out _))
        {
            return;
        }

        // Only a successful unlock alters the roster, so other codes skip the request and go
        // straight to their reminder.
        if (code == 4)
        {
            QZHeroRouGeManager.Instance.SendGetAllData();
        }

        HandlerRemind.Show(jieSuoTexts, code);
    }

    /// The result code of "code;anything"; an error line for any other split.
    private int? ReplyCode(int subcode, string text)
    {
        // "5;" passes with code 5, since the part after the separator may be empty; "5" and
        // "5;1;2" are rejected. Null is returned both for a wrong split and for a code that is not
        // an integer, so callers need a single test.
        var parts = text.Split(';');
        if (parts.Length != 2)
        {
            Log.Error("strA is rerror:" + text);
            return null;
        }
        return TryParseInt(subcode, parts[0], out int code) ? code : null;
    }

}
