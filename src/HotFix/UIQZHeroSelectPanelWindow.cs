/*
 * Shows a grid of heroes with the selected one's name, story and picture, and lets the player send
 * an owned hero into the fight or ask for a locked one. QZHeroSelectManager holds the hero being
 * looked at and the grid cells; QZHeroRouGeManager holds the roster and the hero that fights.
 * OnAwake wires buttons and events, OnShow selects the fighting hero and fills the grid, and
 * selection and roster changes then lead to ShowHero, which redraws the details. Choosing takes
 * effect here, while unlocking only sends a request and waits for the roster event.
 */
using System.Globalization;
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

/// The hero grid: every hero or the owned ones, the chosen hero's picture and story, choosing an
/// owned hero for the next fight, and unlocking a locked one with hero tokens.
public class UIQZHeroSelectPanelWindow : Window
{
    public const int HeroToken = 1005;
    public const string NotOwned = "尚未拥有该英雄,请先解锁";
    public const string Chosen = "已选择出战英雄:";

    private UIQZHeroSelectPanel? panel;
    private Text? txHeroName;
    private Text? txGouMai;
    private Image? imgHero;
    /// <summary>
    /// Path of the picture now on imgHero, empty when none is loaded; ShowSprite compares against
    /// it to avoid loading the same picture twice.
    /// </summary>
    private string heroSprite = "";
    private readonly KeyNav nav = new();
    /// <summary>
    /// Set once the events are subscribed; stays false when the panel component was not found, so
    /// OnClose then has nothing to take back.
    /// </summary>
    private bool hooked;

    public void OnAwake()
    {
        base.OnAwake(null);
        panel = MyGameObj?.GetComponent<UIQZHeroSelectPanel>();
        txHeroName = UiFind.Named<Text>(MyGameObj, "txHeroName");
        txGouMai = UiFind.Named<Text>(MyGameObj, "txGouMai");
        imgHero = UiFind.Named<Image>(MyGameObj, "imgHero");
        if (panel == null)
        {
            return;
        }

        AddButtonClickListener(panel.btnReturn, () => UIManagerTools.Instance.CloseUIQZHeroSelectPanel());
        AddButtonClickListener(panel.btnQuanBu, () => LoadGrid(0));
        AddButtonClickListener(panel.btnYongYou, () => LoadGrid(1));
        AddButtonClickListener(panel.btnSelectYes, Choose);
        AddButtonClickListener(panel.btnGouMai, OpenUnlock);
        AddButtonClickListener(panel.btnGouMaiNow, Unlock);
        AddButtonClickListener(panel.btnGouMaiLiKai, () => panel.objGouMai?.SetActive(false));
        QZHeroSelectManager.Instance.OnCurHeroIdChange += ShowHero;
        QZHeroRouGeManager.Instance.ActionOnAllDataChangde += OnRosterChange;
        hooked = true;
    }

    public new void OnShow(object? parms)
    {
        // Must come before LoadGrid, which ends by showing whatever hero the select manager holds.
        QZHeroSelectManager.Instance.SetCurSelectHeroId(QZHeroRouGeManager.Instance.CurHeroId);
        LoadGrid(0);
    }

    public new void OnUpdate()
    {
        // With the settings window open, Back and the focus keys are left to it, so one press does
        // not act on both windows.
        if (panel == null || UIManager.Instance.FindWindowByName<Window>("UISettingPanel") != null)
        {
            return;
        }

        bool buying = panel.objGouMai is { ActiveSelf: true };
        // Back closes one layer per press: the unlock dialog first, the whole window only when no
        // dialog is open.
        if (MenuInput.Back())
        {
            if (buying)
            {
                panel.objGouMai!.SetActive(false);
            }
            else
            {
                UIManagerTools.Instance.CloseUIQZHeroSelectPanel();
            }

            return;
        }
        // The focus stays inside the dialog while it is open, so keys cannot reach the buttons
        // behind it.
        nav.Update(buying ? panel.objGouMai : panel.Owner);
    }

    public new void OnClose()
    {
        if (hooked)
        {
            QZHeroSelectManager.Instance.OnCurHeroIdChange -= ShowHero;
            QZHeroRouGeManager.Instance.ActionOnAllDataChangde -= OnRosterChange;
            hooked = false;
        }
        // Runs after the handlers are removed, so nothing raised from here on reaches this
        // window's ShowHero.
        QZHeroSelectManager.Instance.Dispose();
        ReleaseSprite();
        nav.Clear();
        base.OnClose();
    }

    /// Hero tokens an unlock costs by the hero's quality.
    public static int UnlockCost(int quality) => quality switch
    {
        <= 2 => 1,
        3 => 2,
        _ => 3,
    };

    /// <summary>
    /// The value is both remembered as the current filter and used to fill the grid: 0 lists the
    /// whole set, 1 the owned heroes.
    /// </summary>
    private void LoadGrid(int lvSelect)
    {
        QZHeroSelectManager select = QZHeroSelectManager.Instance;
        select.PaneSelectLv = lvSelect;
        select.LoadAllHeroUI(panel?.tfGrid, lvSelect);
        // The cells were just loaded, so the selection mark is set at once instead of waiting for
        // a change event.
        ShowHero(select.CurSelectHeroId);
    }

    /// <summary>
    /// After a granted unlock this swaps the unlock button for the choose button without the player
    /// selecting the hero again.
    /// </summary>
    private void OnRosterChange() => ShowHero(QZHeroSelectManager.Instance.CurSelectHeroId);

    /// <summary>
    /// An id without a table row leaves name, story and picture empty and hides the unlock button.
    /// </summary>
    private void ShowHero(int heroId)
    {
        if (panel == null)
        {
            return;
        }

        QZHeroRouGeManager run = QZHeroRouGeManager.Instance;
        HeroRouGeSelfData? data = HeroRouGeSelfDataManager.Instance.GetData(heroId);
        bool owned = run.IsHaveThisHero(heroId);
        foreach (SceneObject cell in QZHeroSelectManager.Instance.allHeroUiMap)
        {
            if (cell.GetComponent<UIGridHeroSelectMono>() is { objMono: { } common } grid)
            {
                // A cell carries its hero id as text, so the id is formatted the same way before
                // comparing; passing false clears the old mark.
                grid.SetSelect(common.msg == heroId.ToString(CultureInfo.InvariantCulture));
            }
        }

        if (txHeroName != null)
        {
            txHeroName.Value = data == null ? "" : data.Name + (owned ? "  Lv." + run.GetHeroLvByYongYou(heroId).ToString(CultureInfo.InvariantCulture) : "  (未拥有)");
        }

        if (panel.txHeroDis != null)
        {
            panel.txHeroDis.Value = data?.Dis ?? "";
        }

        // At most one of the two buttons shows: choose for an owned hero, unlock for a known one
        // not owned, neither for an unknown id.
        panel.btnSelectYes?.Owner.SetActive(owned);
        panel.btnGouMai?.Owner.SetActive(!owned && data != null);
        ShowSprite(data?.ImgPath ?? "");
    }

    private void ShowSprite(string path)
    {
        if (path == heroSprite)
        {
            return;
        }

        ReleaseSprite();
        // The path is recorded only when a sprite was really set, so after a failed load the next
        // ShowHero tries again.
        if (path.Length > 0 && ChangeImgSprite(path, imgHero, false) != null)
        {
            heroSprite = path;
        }
    }

    private void ReleaseSprite()
    {
        if (imgHero != null)
        {
            imgHero.Sprite = null;
        }

        heroSprite = "";
    }

    private void Choose()
    {
        int heroId = QZHeroSelectManager.Instance.CurSelectHeroId;
        if (!QZHeroRouGeManager.Instance.IsHaveThisHero(heroId))
        {
            RemindMsgManager.Instance?.DebugLog(NotOwned, 1.5f);
            return;
        }
        // The fighting hero is set before the select manager announces the choice, so listeners
        // that read CurHeroId find the new one.
        QZHeroRouGeManager.Instance.SetHeroId(heroId);
        QZHeroSelectManager.Instance.PanelOnCurSelectClickChange();
        string name = HeroRouGeSelfDataManager.Instance.GetData(heroId)?.Name ?? "";
        RemindMsgManager.Instance?.DebugLog(Chosen + name, 1.5f);
        // Comes last because OnClose disposes the select manager used above.
        UIManagerTools.Instance.CloseUIQZHeroSelectPanel();
    }

    private void OpenUnlock()
    {
        HeroRouGeSelfData? data = HeroRouGeSelfDataManager.Instance.GetData(QZHeroSelectManager.Instance.CurSelectHeroId);
        if (data == null || panel?.objGouMai == null)
        {
            return;
        }

        if (txGouMai != null)
        {
            // A hero of quality 3 shows a cost of 2 tokens; the held count is only information,
            // and the dialog opens even when it is too low.
            txGouMai.Value = "解锁 " + data.Name + "\n消耗英雄令 x" + UnlockCost(data.PingZhiLv).ToString(CultureInfo.InvariantCulture)
                + "  (拥有 " + QZPropManager.Instance.GetPropIntStr(HeroToken) + ")";
        }

        panel.objGouMai.SetActive(true);
    }

    /// The server checks the tokens and answers with its reminder; a granted unlock brings the
    /// new roster, which refreshes this window.
    private void Unlock()
    {
        int heroId = QZHeroSelectManager.Instance.CurSelectHeroId;
        // The body is "accountId;heroId": account 12 asking for hero 1003 sends "12;1003".
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpHero, NetMsgCode.Hero.C2SJieSuoHero,
            QZUserLoginManager.Instance.id.ToString(CultureInfo.InvariantCulture) + ";" + heroId.ToString(CultureInfo.InvariantCulture));
        panel?.objGouMai?.SetActive(false);
    }
}
