/*
 * Shows the player's stone and pill counts and sends exchange requests to the server. OnAwake
 * binds the buttons and subscribes to prop changes, and OnShow fills the counts for the first
 * time. A click only sends a message; no count is altered here, and the labels are redrawn from
 * QZPropManager when it reports a change. OnClose must run to end that subscription.
 */
using System.Globalization;
using QZ.Client.account;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.UI;

namespace HotILRuntime;

/// Elixir exchange: buys one or ten ZhuJiDan or YuanYingDan with gold spirit stones. The
/// server checks the price; the counts change with its prop notices.
public class UIQZDanYaoDuiHuanPanelWindow : Window
{
    private UIQZDanYaoDuiHuanPanel? panel;
    private readonly KeyNav nav = new();
    /// <summary>
    /// True while OnPropChange is subscribed, so OnClose removes the handler only if OnAwake got
    /// far enough to add it.
    /// </summary>
    private bool hooked;

    public void OnAwake()
    {
        base.OnAwake(null);
        panel = MyGameObj?.GetComponent<UIQZDanYaoDuiHuanPanel>();
        if (panel == null)
        {
            return;
        }

        AddButtonClickListener(panel.btnReturn, () => UIManagerTools.Instance.CloseUIQZDanYaoDuiHuanPanel());
        // The Jian button buys one and the Add button ten; both send at once, and neither adjusts
        // a pending amount.
        AddButtonClickListener(panel.btnZhuJiDanJian, () => Exchange(PropId.ZhuJiDan, 1));
        AddButtonClickListener(panel.btnZhuJiDanAdd, () => Exchange(PropId.ZhuJiDan, 10));
        AddButtonClickListener(panel.btnYuanYingDanJian, () => Exchange(PropId.YuanYinDan, 1));
        AddButtonClickListener(panel.btnYuanYingDanAdd, () => Exchange(PropId.YuanYinDan, 10));
        QZPropManager.Instance.OnPropChanage += OnPropChange;
        hooked = true;
    }

    public new void OnShow(object? parms) => ShowCounts();

    public new void OnUpdate()
    {
        // While the settings window is open it owns the keys, so Esc there doesn't close this
        // window too.
        if (panel == null || UIManager.Instance.FindWindowByName<Window>("UISettingPanel") != null)
        {
            return;
        }

        if (MenuInput.Back())
        {
            UIManagerTools.Instance.CloseUIQZDanYaoDuiHuanPanel();
            // Returning here keeps the key navigation from running on a panel that was just told
            // to close.
            return;
        }
        nav.Update(panel.Owner);
    }

    public new void OnClose()
    {
        if (hooked)
        {
            // The manager is a shared instance; a handler left on it would keep calling into this
            // closed window.
            QZPropManager.Instance.OnPropChanage -= OnPropChange;
            hooked = false;
        }
        nav.Clear();
        base.OnClose();
    }

    /// "id;propId,count", the exchange request.
    public static string Request(int id, PropId prop, int count) =>
        id.ToString(CultureInfo.InvariantCulture) + ";" + ((int)prop).ToString(CultureInfo.InvariantCulture) + "," + count.ToString(CultureInfo.InvariantCulture);

    private static void Exchange(PropId prop, int count) =>
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpProp, NetMsgCode.Prop.C2SDanYaoChange, Request(QZUserLoginManager.Instance.id, prop, count));

    /// <summary>
    /// Redraws all the counts whichever prop changed, since one exchange touches both the stones
    /// and a pill.
    /// </summary>
    private void OnPropChange(int propId) => ShowCounts();

    private void ShowCounts()
    {
        if (panel == null)
        {
            return;
        }

        QZPropManager props = QZPropManager.Instance;
        Set(panel.txJingLingShiCount, "金灵石 " + props.GetPropIntStr((int)PropId.LingShi));
        Set(panel.txZhuJiDanCount, "筑基丹 " + props.GetPropIntStr((int)PropId.ZhuJiDan));
        Set(panel.txYuanYingDanCount, "元婴丹 " + props.GetPropIntStr((int)PropId.YuanYinDan));
    }

    private static void Set(Text? text, string value)
    {
        if (text != null)
        {
            text.Value = value;
        }
    }
}
