using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.ui.panels;

/// Control references of the elixir-exchange window, set in its template.
public sealed class UIQZDanYaoDuiHuanPanel : Component
{
    public Button? btnReturn;
    public Text? txJingLingShiCount;
    public Text? txZhuJiDanCount;
    public Text? txYuanYingDanCount;
    public Button? btnZhuJiDanAdd;
    public Button? btnZhuJiDanJian;
    public Button? btnYuanYingDanAdd;
    public Button? btnYuanYingDanJian;
}
