namespace QZ.Client.net;

/// Handler of operation code 2: props. The managers behind these messages come later;
/// until then each message is checked for its value kind and logged.
public sealed class PropHandler : BaseHandler
{
    protected override int OpCode => NetMsgCode.OpProp;

    public override void OnReceive(int subcode, object? value)
    {
        switch (subcode)
        {
            case NetMsgCode.Prop.R2COnPropChange:
                if (TryGetText(subcode, value, out var textR2COnPropChange))
                    R2COnPropChange(textR2COnPropChange);
                break;
            case NetMsgCode.Prop.R2CGetAllPropData:
                if (TryGetText(subcode, value, out var textR2CGetAllPropData))
                    R2CGetAllPropData(textR2CGetAllPropData);
                break;
            case NetMsgCode.Prop.R2CDanYaoChange:
                if (TryGetText(subcode, value, out var textR2CDanYaoChange))
                    R2CDanYaoChange(textR2CDanYaoChange);
                break;
        }
    }

    public void R2COnPropChange(string text) => Arrived(nameof(R2COnPropChange), text);

    public void R2CGetAllPropData(string text) => Arrived(nameof(R2CGetAllPropData), text);

    public void R2CDanYaoChange(string text) => Arrived(nameof(R2CDanYaoChange), text);

    private static void Arrived(string operation, string payload) => Log.Info(nameof(PropHandler) + "." + operation + ":" + payload);
}
