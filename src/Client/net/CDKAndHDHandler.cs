/*
 * Handles the replies for redemption codes and the seven-day activity. OnReceive routes by
 * sub-code once the value is known to be text; each method then splits its payload, parses the
 * numbers and shows a reminder. Redemptions can also switch on the ad-free state or request fresh
 * hero data, while the activity reply only informs the player.
 */
using System.Globalization;
using QZ.Client.account;
using QZ.Client.run;

namespace QZ.Client.net;

/// Handler of operation code 5: redemption codes and the seven-day login activity.
public sealed class CDKAndHDHandler : BaseHandler
{
    public const string NoSuchCode = "兑换码不存在。";

    /// <summary>
    /// Reminder text and display seconds by activity code. Code 3 is absent because its text needs
    /// the amount from the payload.
    /// </summary>
    private static readonly Dictionary<int, (string, float)> sevenDayTexts = new()
    {
        [2] = ("兑换码已经兑换过了。", 3f),
        [1] = ("兑换码数据错误。", 3f),
    };

    protected override int OpCode => NetMsgCode.OpCDKAndHD;

    public override void OnReceive(int subcode, object? value)
    {
        switch (subcode)
        {
            case NetMsgCode.CDKAndHD.R2CCDKDuiHuan:
                if (TryGetText(subcode, value, out var textR2CCDKDuiHuan))
                {
                    R2CCDKDuiHuan(textR2CCDKDuiHuan);
                }

                break;
            case NetMsgCode.CDKAndHD.R2CTapTap7RiDengLuHD:
                if (TryGetText(subcode, value, out var textR2CTapTap7RiDengLuHD))
                {
                    R2CTapTap7RiDengLuHD(textR2CTapTap7RiDengLuHD);
                }

                break;
        }
    }

    /// "kind@result": what a redemption code granted (result 1) or that it does not exist (0).
    public void R2CCDKDuiHuan(string text)
    {
        var parts = SplitExactly(text, '@', 2);
        if (parts == null || !TryParseInt(NetMsgCode.CDKAndHD.R2CCDKDuiHuan, parts[0], out int kind)
            || !TryParseInt(NetMsgCode.CDKAndHD.R2CCDKDuiHuan, parts[1], out int result))
        {
            return;
        }

        // Accepts kinds 1 and 3 to 10 and drops the rest without a reminder. This has to precede
        // the switch, whose default branch would otherwise treat an unknown kind such as 99 as a
        // hero grant. It also precedes the result test, so "2@0" shows nothing, while "7@0"
        // reports a missing code.
        if (kind is < 1 or > 10 or 2 || result is not (0 or 1))
        {
            return;
        }

        if (result == 0)
        {
            HandlerRemind.Show(NoSuchCode, 3f);
            return;
        }
        switch (kind)
        {
            case 1:
                QZGuangGaoManager.Instance.ServerSetHuiYuan(true);
                HandlerRemind.Show("恭喜您已经开通了永久免除广告。", 3f);
                break;
            case 3:
                HandlerRemind.Show("恭喜您兑换了1w金灵石。", 3f);
                break;
            case 4:
                HandlerRemind.Show("恭喜您兑换了10w金灵石。", 3f);
                break;
            case 5:
                HandlerRemind.Show("恭喜您兑换了60w金灵石。", 3f);
                break;
            // Kinds 6 to 10 end here. "7@1" requests all hero data again, so the new hero comes
            // from the server's answer and not from this message.
            default:
                QZHeroRouGeManager.Instance.SendGetAllData();
                HandlerRemind.Show("恭喜您获得了新英雄。", 3f);
                break;
        }
    }

    /// "code;amount": the seven-day activity claim; code 3 names the gold stones granted.
    public void R2CTapTap7RiDengLuHD(string text)
    {
        var parts = SplitExactly(text, ';', 2);
        if (parts == null || !TryParseInt(NetMsgCode.CDKAndHD.R2CTapTap7RiDengLuHD, parts[0], out int code))
        {
            return;
        }

        if (code != 3)
        {
            HandlerRemind.Show(sevenDayTexts, code);
            return;
        }
        // The amount is parsed for code 3 alone, so "2;" is still a valid reply with an empty
        // second field. "3;500" shows "x500"; "3;abc" logs an error and shows no reminder.
        if (TryParseInt(NetMsgCode.CDKAndHD.R2CTapTap7RiDengLuHD, parts[1], out int amount))
        {
            HandlerRemind.Show("恭喜您获得了金灵石：x" + amount.ToString(CultureInfo.InvariantCulture), 3f);
        }
    }
}
