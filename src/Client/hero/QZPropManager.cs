using System.Globalization;
using QZ.Client.account;
using QZ.Client.data;
using QZ.Client.net;
using QZ.Client.startup;

namespace QZ.Client.hero;

/// The player's prop amounts as the server last sent them, and their display form.
public class QZPropManager : Singleton<QZPropManager>
{
    /// Prop id → amount text "a,b" (hundred-millions and remainder).
    public Dictionary<int, string> map = new();

    /// Raised with the prop id after a known prop's amount changed.
    public Action<int>? OnPropChanage;

    /// After login: asks the server for every prop.
    public void Init() =>
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpProp, NetMsgCode.Prop.C2SGetAllPropData, QZUserLoginManager.Instance.id);

    /// Takes over the all-props reply; raises no event.
    public void R2CGetAllData(Dictionary<int, string> allProps) => map = allProps;

    /// One prop's new amount; ids the all-props reply did not list are ignored.
    public void R2COnOnePropChange(int propId, string amount)
    {
        if (!map.ContainsKey(propId))
        {
            return;
        }
        map[propId] = amount;
        OnPropChanage?.Invoke(propId);
    }

    /// The display text of a prop's amount; "0" for an unknown prop or an amount that is no number.
    public string GetPropIntStr(int propId)
    {
        if (!map.TryGetValue(propId, out string? amount) || NumberTwoTools.Instance.GetNumeberData(amount) is not { } number)
        {
            return "0";
        }
        return ToolsGetNumberDataToStr(number);
    }

    /// Hundred-millions as "亿" alone; otherwise the remainder in full below a million, in "万" above.
    public string ToolsGetNumberDataToStr(NumberData? n)
    {
        if (n == null)
        {
            return "0";
        }
        if (n.numberA > 0)
        {
            return n.numberA.ToString(CultureInfo.InvariantCulture) + "亿";
        }
        if (n.numberB < 1_000_000)
        {
            return n.numberB.ToString(CultureInfo.InvariantCulture);
        }
        return (n.numberB / 10000).ToString(CultureInfo.InvariantCulture) + "万";
    }
}
