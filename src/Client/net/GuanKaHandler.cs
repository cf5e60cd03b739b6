/*
 * Turns server replies about stages into changes of client state, reminders and follow-up
 * requests. OnReceive picks the branch by subcode and first has the untyped value read as text or
 * as a number; a value that fails that read goes no further. The typed methods then split the text
 * and hand the result to the stage, replay or membership singletons. The class holds no state of
 * its own beyond a fixed text table and a static event, through which other code learns of
 * settlement results.
 */
using System.Globalization;
using QZ.Client.account;
using QZ.Client.data.tables;
using QZ.Client.stage;

namespace QZ.Client.net;

/// Handler of operation code 4: stage data, difficulty unlocks, settlements, their replays and membership.
public sealed class GuanKaHandler : BaseHandler
{
    /// <summary>
    /// Settlement code to reminder text and the seconds it stays up; HandlerRemind looks the code
    /// up here.
    /// </summary>
    private static readonly Dictionary<int, (string, float)> jieSuanTexts = new()
    {
        [1] = ("数据错误。", 1f),
        [2] = ("数据错误2。", 1f),
        [3] = ("奖励翻倍x10成功，金灵石已发放。", 3f),
        [4] = ("奖励的金灵石已发放。", 1f),
        [5] = ("数据错误5。", 1f),
        [6] = ("时间超出安全时间。", 1f),
    };

    /// Raised with the code of each settlement reply, after its reminder.
    public static event Action<int>? AcOnJieSuan;

    protected override int OpCode => NetMsgCode.OpGuanKa;

    public override void OnReceive(int subcode, object? value)
    {
        switch (subcode)
        {
            case NetMsgCode.GuanKa.R2CGetAllGuanKaData:
                if (TryGetText(subcode, value, out var textR2CGetAllGuanKaData))
                {
                    R2CGetAllGuanKaData(textR2CGetAllGuanKaData);
                }

                break;
            case NetMsgCode.GuanKa.R2CAddGuanKaNanDu:
                if (TryGetText(subcode, value, out var textR2CAddGuanKaNanDu))
                {
                    R2CAddGuanKaNanDu(textR2CAddGuanKaNanDu);
                }

                break;
            case NetMsgCode.GuanKa.R2CJieSuanGK:
                if (TryGetText(subcode, value, out var textR2CJieSuanGK))
                {
                    R2CJieSuanGK(textR2CJieSuanGK);
                }

                break;
            case NetMsgCode.GuanKa.R2CReplay:
                // The replay text is passed on unparsed; its format is the concern of
                // ReplayUpload.
                if (TryGetText(subcode, value, out var textR2CReplay))
                {
                    QZ.Client.run.replay.ReplayUpload.Instance.R2CReplay(textR2CReplay);
                }

                break;
            case NetMsgCode.GuanKa.R2CGetIsHuiYuan:
                if (TryGetInt(subcode, value, out var numberR2CGetIsHuiYuan))
                {
                    R2CGetIsHuiYuan(numberR2CGetIsHuiYuan);
                }

                break;
        }
    }

    /// "stageId,difficulty/…;x,y,z": the unlocked difficulties and the saved joystick position.
    public void R2CGetAllGuanKaData(string text) => QZAGuanKaManager.Instance.ServerSetPos(text);

    /// "code;stageId,difficulty": code 3 names the unlocked difficulty and fetches the stage data again.
    public void R2CAddGuanKaNanDu(string text)
    {
        // For "3;12,2" the code is 3, the stage 12 and the difficulty 2. The code is tested before
        // the second half is split, so "1;0" ends here without its tail being looked at.
        var parts = SplitExactly(text, ';', 2);
        if (parts == null || !TryParseInt(NetMsgCode.GuanKa.R2CAddGuanKaNanDu, parts[0], out int code) || code != 3)
        {
            return;
        }

        var key = parts[1].Split(',');
        if (key.Length != 2 || !TryParseInt(NetMsgCode.GuanKa.R2CAddGuanKaNanDu, key[0], out int stageId)
            || !TryParseInt(NetMsgCode.GuanKa.R2CAddGuanKaNanDu, key[1], out int difficulty))
        {
            return;
        }

        // A stage id without table data loses only the reminder; the request below still goes out.
        if (GuanKaDataManager.Instance.GetData(stageId) is { } stage)
        {
            HandlerRemind.Show("恭喜您解锁了：" + stage.Name + "。关卡难度：" + difficulty.ToString(CultureInfo.InvariantCulture), 3f);
        }

        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGetAllGuanKaData, QZUserLoginManager.Instance.id);
    }

    /// "code;anything": the settlement result. The whole reply is traced first.
    public void R2CJieSuanGK(string text)
    {
        Log.Error(text);
        var parts = SplitExactly(text, ';', 2);
        if (parts == null || !TryParseInt(NetMsgCode.GuanKa.R2CJieSuanGK, parts[0], out int code))
        {
            return;
        }

        // A code missing from the table shows nothing, yet the event below is still raised with
        // it, so subscribers must cope with unlisted codes.
        HandlerRemind.Show(jieSuanTexts, code);
        // Subscribers run synchronously inside the handling of this message. The event is static,
        // so a subscriber stays referenced until it unsubscribes.
        AcOnJieSuan?.Invoke(code);
    }

    /// 1 = member, anything else = not.
    public void R2CGetIsHuiYuan(int number) => QZGuangGaoManager.Instance.ServerSetHuiYuan(number == 1);
}
