using QZ.Client.hero;

namespace QZ.Client.net;

/// Handler of operation code 2: prop amounts and the elixir exchange reply.
public sealed class PropHandler : BaseHandler
{
    private static readonly Dictionary<int, (string, float)> danYaoTexts = new()
    {
        [2] = ("兑换材料不足。", 1f),
        [1] = ("数据错误。", 1f),
    };

    protected override int OpCode => NetMsgCode.OpProp;

    public override void OnReceive(int subcode, object? value)
    {
        switch (subcode)
        {
            case NetMsgCode.Prop.R2COnPropChange:
                if (TryGetText(subcode, value, out var textR2COnPropChange))
                {
                    R2COnPropChange(textR2COnPropChange);
                }

                break;
            case NetMsgCode.Prop.R2CGetAllPropData:
                if (TryGetText(subcode, value, out var textR2CGetAllPropData))
                {
                    R2CGetAllPropData(textR2CGetAllPropData);
                }

                break;
            case NetMsgCode.Prop.R2CDanYaoChange:
                if (TryGetText(subcode, value, out var textR2CDanYaoChange))
                {
                    R2CDanYaoChange(textR2CDanYaoChange);
                }

                break;
        }
    }

    /// "propId;count": the new amount of one prop, kept as text.
    public void R2COnPropChange(string text)
    {
        var parts = SplitExactly(text, ';', 2);
        if (parts == null || !TryParseInt(NetMsgCode.Prop.R2COnPropChange, parts[0], out int propId))
        {
            return;
        }

        QZPropManager.Instance.R2COnOnePropChange(propId, parts[1]);
    }

    /// "propId;count/propId;count/…": replaces every amount; the first item of a prop wins and
    /// items that are not two fields are skipped. A prop id that is no number drops the whole
    /// reply, so the amounts held stay.
    public void R2CGetAllPropData(string text)
    {
        var all = new Dictionary<int, string>();
        foreach (var item in text.Split('/'))
        {
            var fields = item.Split(';');
            if (fields.Length != 2)
            {
                continue;
            }

            if (!TryParseInt(NetMsgCode.Prop.R2CGetAllPropData, fields[0], out int propId))
            {
                return;
            }

            all.TryAdd(propId, fields[1]);
        }
        QZPropManager.Instance.R2CGetAllData(all);
    }

    /// "code;anything": the elixir exchange result.
    public void R2CDanYaoChange(string text)
    {
        var parts = SplitExactly(text, ';', 2);
        if (parts == null || !TryParseInt(NetMsgCode.Prop.R2CDanYaoChange, parts[0], out int code))
        {
            return;
        }

        HandlerRemind.Show(danYaoTexts, code);
    }
}
