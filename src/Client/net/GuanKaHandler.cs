using System.Globalization;

namespace QZ.Client.net;

/// Handler of operation code 4: stages and membership. The managers behind these messages come later;
/// until then each message is checked for its value kind and logged.
public sealed class GuanKaHandler : BaseHandler
{
    protected override int OpCode => NetMsgCode.OpGuanKa;

    public override void OnReceive(int subcode, object? value)
    {
        switch (subcode)
        {
            case NetMsgCode.GuanKa.R2CGetAllGuanKaData:
                if (TryGetText(subcode, value, out var textR2CGetAllGuanKaData))
                    R2CGetAllGuanKaData(textR2CGetAllGuanKaData);
                break;
            case NetMsgCode.GuanKa.R2CAddGuanKaNanDu:
                if (TryGetText(subcode, value, out var textR2CAddGuanKaNanDu))
                    R2CAddGuanKaNanDu(textR2CAddGuanKaNanDu);
                break;
            case NetMsgCode.GuanKa.R2CJieSuanGK:
                if (TryGetText(subcode, value, out var textR2CJieSuanGK))
                    R2CJieSuanGK(textR2CJieSuanGK);
                break;
            case NetMsgCode.GuanKa.R2CGetIsHuiYuan:
                if (TryGetInt(subcode, value, out var numberR2CGetIsHuiYuan))
                    R2CGetIsHuiYuan(numberR2CGetIsHuiYuan);
                break;
        }
    }

    public void R2CGetAllGuanKaData(string text) => Arrived(nameof(R2CGetAllGuanKaData), text);

    public void R2CAddGuanKaNanDu(string text) => Arrived(nameof(R2CAddGuanKaNanDu), text);

    public void R2CJieSuanGK(string text) => Arrived(nameof(R2CJieSuanGK), text);

    public void R2CGetIsHuiYuan(int number) => Arrived(nameof(R2CGetIsHuiYuan), number.ToString(CultureInfo.InvariantCulture));

    private static void Arrived(string operation, string payload) => Log.Info(nameof(GuanKaHandler) + "." + operation + ":" + payload);
}
