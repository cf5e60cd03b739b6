namespace QZ.Client.net;

/// Handler of operation code 5: redemption codes and activities. The managers behind these messages come later;
/// until then each message is checked for its value kind and logged.
public sealed class CDKAndHDHandler : BaseHandler
{
    protected override int OpCode => NetMsgCode.OpCDKAndHD;

    public override void OnReceive(int subcode, object? value)
    {
        switch (subcode)
        {
            case NetMsgCode.CDKAndHD.R2CCDKDuiHuan:
                if (TryGetText(subcode, value, out var textR2CCDKDuiHuan))
                    R2CCDKDuiHuan(textR2CCDKDuiHuan);
                break;
            case NetMsgCode.CDKAndHD.R2CTapTap7RiDengLuHD:
                if (TryGetText(subcode, value, out var textR2CTapTap7RiDengLuHD))
                    R2CTapTap7RiDengLuHD(textR2CTapTap7RiDengLuHD);
                break;
        }
    }

    public void R2CCDKDuiHuan(string text) => Arrived(nameof(R2CCDKDuiHuan), text);

    public void R2CTapTap7RiDengLuHD(string text) => Arrived(nameof(R2CTapTap7RiDengLuHD), text);

    private static void Arrived(string operation, string payload) => Log.Info(nameof(CDKAndHDHandler) + "." + operation + ":" + payload);
}
