/*
 * Shows the fighting hero's level, free points and breakthrough costs above two tabs, one with a
 * point row per bonus and one with the resulting values as text. ShowTab switches the backgrounds
 * and calls Refresh, which redraws the header and then fills whichever tab is active. A roster
 * event repeats the whole Refresh, a prop event only the header. Bonus ids are consecutive, so one
 * loop index gives the id, the row's slot and the text column. A breakthrough is only requested
 * here; its result arrives through those events.
 */
using System.Globalization;
using System.Text;
using QZ.Client.account;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace HotILRuntime;

/// The chosen hero's cultivation: one point row per attribute bonus, the overview of its combat
/// values with the bonuses, and the breakthrough with its costs against the props held.
public class UIQZHeroShuXingPanelWindow : Window
{
    public const int FirstAddId = 1001;
    /// <summary>
    /// Together with FirstAddId this spans the ids 1001 to 1015; both tabs walk the same range.
    /// </summary>
    public const int AddKinds = 15;
    /// <summary>
    /// The breakthrough button shows below this level only: at 99 it is there, at 100 it is hidden.
    /// </summary>
    public const int MaxLevel = 100;

    private UIQZHeroShuXingPanel? panel;
    /// <summary>
    /// Row instances this window loaded and must release itself; BuildRows fills the list and
    /// ClearRows empties it.
    /// </summary>
    private readonly List<SceneObject> rows = [];
    private readonly KeyNav nav = new();
    private bool hooked;

    public void OnAwake()
    {
        base.OnAwake(null);
        panel = MyGameObj?.GetComponent<UIQZHeroShuXingPanel>();
        if (panel == null)
        {
            return;
        }

        AddButtonClickListener(panel.btnReturn, () => UIManagerTools.Instance.CloseUIQZHeroShuXingPanel());
        AddButtonClickListener(panel.btnShuXingShengJi, () => ShowTab(true));
        AddButtonClickListener(panel.btnShuXingYiLan, () => ShowTab(false));
        AddButtonClickListener(panel.btnTuPo, BreakThrough);
        QZHeroRouGeManager.Instance.ActionOnAllDataChangde += Refresh;
        QZPropManager.Instance.OnPropChanage += OnPropChange;
        hooked = true;
    }

    public new void OnShow(object? parms)
    {
        // Opens on the points tab, and through ShowTab also does the first drawing of the header.
        ShowTab(true);
    }

    public new void OnUpdate()
    {
        if (panel == null || UIManager.Instance.FindWindowByName<Window>("UISettingPanel") != null)
        {
            return;
        }

        if (MenuInput.Back())
        {
            UIManagerTools.Instance.CloseUIQZHeroShuXingPanel();
            // Leaves at once so that the focus is not moved on a panel that was just closed.
            return;
        }
        nav.Update(panel.Owner);
    }

    public new void OnClose()
    {
        if (hooked)
        {
            QZHeroRouGeManager.Instance.ActionOnAllDataChangde -= Refresh;
            QZPropManager.Instance.OnPropChanage -= OnPropChange;
            hooked = false;
        }
        ClearRows();
        nav.Clear();
        base.OnClose();
    }

    /// <summary>
    /// Read anew at each use, so the next refresh follows a change of the fighting hero.
    /// </summary>
    private static int HeroId => QZHeroRouGeManager.Instance.CurHeroId;

    private void ShowTab(bool points)
    {
        if (panel == null)
        {
            return;
        }

        // The backgrounds must be switched before Refresh, which reads objBg01 to learn which tab
        // to fill.
        panel.objBg01?.SetActive(points);
        panel.objBg02?.SetActive(!points);
        panel.objSelect01?.SetActive(points);
        panel.objSelect02?.SetActive(!points);
        Refresh();
    }

    /// <summary>
    /// Props change only the held amounts in the header, so the rows are left standing instead of
    /// being released and loaded again.
    /// </summary>
    private void OnPropChange(int propId) => ShowHero();

    private void Refresh()
    {
        ShowHero();
        if (panel?.objBg01 is { ActiveSelf: true })
        {
            BuildRows();
        }
        else
        {
            ShowOverview();
        }
    }

    private void ShowHero()
    {
        if (panel == null)
        {
            return;
        }

        QZHeroRouGeManager run = QZHeroRouGeManager.Instance;
        int lv = run.GetHeroLvByYongYou(HeroId);
        string name = HeroRouGeSelfDataManager.Instance.GetData(HeroId)?.Name ?? "";
        if (panel.txMsg != null)
        {
            panel.txMsg.Value = name + "  Lv." + Num(lv) + "\n剩余点数: " + Num(run.GetWeiJiaDianShu(HeroId));
        }

        // Maps prop id to the amount needed at the hero's present level; the three lines below
        // each pick their own prop from it.
        Dictionary<int, int> cost = QZHeroShengJiManager.Instance.GetAllShengJiDic(lv);
        SetCost(panel.txJingLingShi, "金灵石", PropId.LingShi, cost);
        SetCost(panel.txZhuJiDan, "筑基丹", PropId.ZhuJiDan, cost);
        SetCost(panel.txYuanYingDan, "元婴丹", PropId.YuanYinDan, cost);
        panel.btnTuPo?.Owner.SetActive(lv < MaxLevel);
    }

    /// "name held/needed" for one breakthrough material; no line when it is not needed.
    public static string CostText(string name, string held, int needed) =>
        needed <= 0 ? "" : name + " " + held + "/" + Num(needed);

    private static void SetCost(Text? text, string name, PropId prop, Dictionary<int, int> cost)
    {
        if (text != null)
        {
            // A prop missing from the costs counts as 0, which CostText turns into an empty line.
            // With 5 held and 3 needed the text ends in "5/3".
            text.Value = CostText(name, QZPropManager.Instance.GetPropIntStr((int)prop), cost.GetValueOrDefault((int)prop));
        }
    }

    private void BuildRows()
    {
        // Releases the earlier rows first, otherwise each refresh would stack another set into the
        // same slots.
        ClearRows();
        if (panel == null)
        {
            return;
        }

        QZHeroRouGeShuXingManager bonus = QZHeroRouGeShuXingManager.Instance;
        // The smaller count wins: a panel with only 10 slots gets the ids 1001 to 1010 and no
        // index runs past the list.
        for (int i = 0; i < Math.Min(AddKinds, panel.objAllShuXingAddMap.Count); i++)
        {
            SceneObject? row = UIManager.Instance.Assets.LoadInstaObj(RunWidgetPaths.ShuXingAdd, panel.objAllShuXingAddMap[i].Transform, true);
            if (row == null)
            {
                // Skipping a row that failed to load does not shift the others, since the id comes
                // from the slot index and not from the row count.
                continue;
            }

            rows.Add(row);
            int id = FirstAddId + i;
            row.GetComponent<UIShuXingAddMono>()?.Init(id, bonus.GetLvAddForAddId(HeroId, id));
        }
    }

    private void ClearRows()
    {
        foreach (SceneObject row in rows)
        {
            // A row already destroyed is neither disposed nor released again, only dropped from
            // the list.
            if (row.IsDestroyed)
            {
                continue;
            }

            // The component is disposed while its object is still held, before the object goes
            // back to the loader.
            row.GetComponent<UIShuXingAddMono>()?.Dispose();
            UIManager.Instance.Assets.ReleaseObject(row);
        }
        rows.Clear();
    }

    private void ShowOverview()
    {
        // The overview is plain text, so rows left from the points tab are released here.
        ClearRows();
        if (panel == null)
        {
            return;
        }

        QZHeroRouGeShuXingManager bonus = QZHeroRouGeShuXingManager.Instance;
        HeroRouGeData? data = HeroRouGeDataManager.Instance.GetData(HeroId);
        var left = new StringBuilder();
        var right = new StringBuilder();
        if (data != null)
        {
            // Combines the table values with the hero's bonuses once; the loop then reads every
            // line from this total.
            HeroRouGeData total = bonus.GetRouGeDataForTiShengEnd(data, bonus.GetAddDataByServer(HeroId));
            for (int i = 0; i < AddKinds; i++)
            {
                int id = FirstAddId + i;
                // Even indexes go left and odd ones right, so 1001, 1003 and so on make eight
                // entries on the left and 1002, 1004 and so on seven on the right.
                StringBuilder column = i % 2 == 0 ? left : right;
                // The gap goes in front of each entry but the first, so no column starts or ends
                // with blank lines.
                if (column.Length > 0)
                {
                    column.Append("\n\n");
                }

                column.Append(bonus.GetHeroRouGeDataOneMsg(id, total, bonus.GetLvAddForAddId(HeroId, id)));
            }
        }
        // Also runs when the hero has no table data; the columns are then emptied and do not keep
        // another hero's values.
        if (panel.txShow1 != null)
        {
            panel.txShow1.Value = left.ToString();
        }

        if (panel.txShow2 != null)
        {
            panel.txShow2.Value = right.ToString();
        }
    }

    /// The server decides: success, backlash or missing materials come back as its reminder,
    /// and a changed roster refreshes the window.
    private static void BreakThrough() =>
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpHero, NetMsgCode.Hero.C2SShengJiHero,
            Num(QZUserLoginManager.Instance.id) + ";" + Num(HeroId));

    /// <summary>
    /// Culture-independent digits, because the same helper builds the ids sent to the server.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
