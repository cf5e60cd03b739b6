/*
 * Runs the home screen: it shows account, stones and hero, opens the other windows, and holds the
 * dialogs for stage choice, redemption code and seven-day rewards. OnAwake finds the parts and
 * subscribes to the managers, OnShow fills the texts and enters the room, and OnClose leaves the
 * room and unsubscribes. OnUpdate decides each frame who gets the keys: a covering window, the
 * joystick placement, an open dialog or the walking hero. In the stage dialog ShowStage writes the
 * stage and difficulty into QZAGuanKaManager, and StartFight checks that pair before opening the
 * fight.
 */
using System.Globalization;
using QZ.Client.account;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace HotILRuntime;

/// The home panel: who is logged in, the stones, the chosen hero, the way to the hero,
/// attribute and elixir windows, redemption codes and the seven-day activity, the stage and
/// difficulty choice that starts a fight, settings and the way back to the login window; behind
/// it the shared home map with the chosen hero and the other players of the room.
public class UIQZHomeAPanelWindow : Window
{
    public const string NoStage = "暂无可挑战的关卡";
    public const string EmptyCode = "请输入兑换码";
    public const string BadCode = "兑换码格式不正确";
    public const int MaxCodeLength = 32;
    public const int Days = 7;

    private UIQZHomeAPanel? panel;
    private Text? txAccount;
    private Text? txId;
    private Text? txStones;
    private Text? txHero;
    /// <summary>
    /// Looked up by name and not taken from the panel component, so it may be null and each use
    /// allows for that.
    /// </summary>
    private SceneObject? objQiRi;
    /// <summary>
    /// Position matters: the button at index i stands for difficulty i + 1. Filled once in OnAwake.
    /// </summary>
    private readonly List<BtnNanDuMono> nanDuButtons = [];
    private readonly KeyNav nav = new();
    private readonly HomeRoom room = new();
    /// <summary>
    /// Empty until OpenStageChoice reads the table; stageIndex is a position in this list, not a
    /// stage id.
    /// </summary>
    private List<int> stageIds = [];
    private int stageIndex;
    /// <summary>
    /// Guards the unsubscribing in OnClose; it stays false when OnAwake returned early for lack of
    /// a panel.
    /// </summary>
    private bool hooked;
    private readonly StickPlacement placement = new();

    public void OnAwake()
    {
        base.OnAwake(null);
        // The component may sit on the window's root or on a child, which is searched for even
        // among inactive objects.
        panel = MyGameObj?.GetComponent<UIQZHomeAPanel>() ?? MyGameObj?.GetComponentInChildren<UIQZHomeAPanel>(true);
        txAccount = UiFind.Named<Text>(MyGameObj, "txAccount");
        txId = UiFind.Named<Text>(MyGameObj, "txId");
        txStones = UiFind.Named<Text>(MyGameObj, "txStones");
        txHero = UiFind.Named<Text>(MyGameObj, "txHero");
        objQiRi = UiFind.Object(MyGameObj, "objQiRi");
        if (panel == null)
        {
            return;
        }

        AddButtonClickListener(panel.btnMusic, () => UIManagerTools.Instance.OpenUISettingPanel());
        AddButtonClickListener(panel.btnCloseHome, BackToLogin);
        AddButtonClickListener(panel.btnFight, OpenStageChoice);
        AddButtonClickListener(panel.btnColseFight, () => panel.objFight?.SetActive(false));
        AddButtonClickListener(panel.btnZuo, () => MoveStage(-1));
        AddButtonClickListener(panel.btnYou, () => MoveStage(1));
        AddButtonClickListener(panel.btnCGK, StartFight);
        AddButtonClickListener(panel.btnSelectHero, () => UIManagerTools.Instance.OpenUIQZHeroSelectPanel());
        AddButtonClickListener(panel.btnCheckXiuWei, () => UIManagerTools.Instance.OpenUIQZHeroShuXingPanel());
        AddButtonClickListener(UiFind.Named<Button>(MyGameObj, "btnDanYao"), () => UIManagerTools.Instance.OpenUIQZDanYaoDuiHuanPanel());
        AddButtonClickListener(panel.btnSetCDK, () => panel.objCDK?.SetActive(true));
        AddButtonClickListener(panel.btnCDKClose, () => panel.objCDK?.SetActive(false));
        AddButtonClickListener(panel.btnCDKQingLi, () => SetCode(""));
        // Without a running world the pasted text is empty, which clears the field.
        AddButtonClickListener(panel.btnCDKZhanTie, () => SetCode(World.Current?.App.Clipboard.Text ?? ""));
        AddButtonClickListener(panel.btnLingQu, Redeem);
        AddButtonClickListener(panel.btnSetPos, PlaceJoystick);
        AddButtonClickListener(panel.btnCloseSetPos, placement.Cancel);
        AddButtonClickListener(UiFind.Named<Button>(MyGameObj, "btnQiRi"), () => objQiRi?.SetActive(true));
        AddButtonClickListener(UiFind.Named<Button>(MyGameObj, "btnQiRiClose"), () => objQiRi?.SetActive(false));
        for (int day = 1; day <= Days; day++)
        {
            // Each handler needs its own copy: a for loop shares one variable among its lambdas,
            // so without this all seven buttons would claim day 8.
            int d = day;
            AddButtonClickListener(UiFind.Named<Button>(MyGameObj, "btnDay" + day.ToString(CultureInfo.InvariantCulture)), () => ClaimDay(d));
        }
        foreach (Button? b in DifficultyButtons())
        {
            // Buttons that are missing or carry no difficulty component are left out, so the list
            // can be shorter than eight.
            if (b?.Owner.GetComponent<BtnNanDuMono>() is { } mono)
            {
                nanDuButtons.Add(mono);
            }
        }

        QZPropManager.Instance.OnPropChanage += OnPropChange;
        QZHeroRouGeManager.Instance.ActionOnAllDataChangde += ShowHero;
        QZHeroSelectManager.Instance.OnCurHeroIsSelectYes += OnHeroChosen;
        QZAGuanKaManager.Instance.AcSelectNanDu += OnSelectNanDu;
        hooked = true;
    }

    public new void OnShow(object? parms)
    {
        QZUserLoginManager login = QZUserLoginManager.Instance;
        string account = login.ReadUserLoginSetting()?.Account ?? "";
        if (txAccount != null)
        {
            // With no saved login or an empty account name a placeholder is shown.
            txAccount.Value = "道友: " + (account.Length > 0 ? account : "未命名");
        }

        if (txId != null)
        {
            txId.Value = "ID: " + login.GetId();
        }

        ShowStones();
        ShowHero();
        room.Enter();
        FixedStick.Apply();
        ShowPlaceButton();
    }

    public new void OnUpdate()
    {
        // A missing panel counts as covered, which is why the code after the covered check may use
        // panel without testing it.
        bool covered = panel == null || UIManager.Instance.FindWindowByName<Window>("UISettingPanel") != null || CoveredByPanel();
        SceneObject? dialog = covered ? null : OpenDialog();
        // Arrow keys move the focus in a dialog; they walk the hero only when none is open.
        room.Update(!covered && dialog == null);
        // The room was already updated above, with walking switched off; only this panel's own key
        // handling stops here.
        if (covered)
        {
            return;
        }

        ShowPlaceButton();
        // Back undoes one thing per press: a running joystick placement first, then the open
        // dialog. With neither it does nothing on this panel.
        if (placement.Placing && MenuInput.Back())
        {
            placement.Cancel();
            return;
        }

        if (dialog != null && MenuInput.Back())
        {
            dialog.SetActive(false);
            // Drops the focus, which may still rest on a button of the dialog just hidden.
            nav.Clear();
            return;
        }
        // On the bare panel the arrows walk the hero; Tab moves the focus there.
        if (dialog != null || !ArrowDown())
        {
            nav.Update(dialog ?? panel!.Owner);
        }
    }

    /// <summary>
    /// True only in the frame an arrow goes down, and false when no world is running.
    /// </summary>
    private static bool ArrowDown()
    {
        InputState? input = World.Current?.Input;
        return input != null && (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down));
    }

    public new void OnClose()
    {
        // Placement and room are ended whether or not the panel was found, so they stand outside
        // the hooked check.
        placement.Cancel();
        room.Leave();
        if (hooked)
        {
            QZPropManager.Instance.OnPropChanage -= OnPropChange;
            QZHeroRouGeManager.Instance.ActionOnAllDataChangde -= ShowHero;
            QZHeroSelectManager.Instance.OnCurHeroIsSelectYes -= OnHeroChosen;
            QZAGuanKaManager.Instance.AcSelectNanDu -= OnSelectNanDu;
            hooked = false;
        }
        foreach (BtnNanDuMono b in nanDuButtons)
        {
            b.Dispose();
        }

        nav.Clear();
        base.OnClose();
    }

    // Placing is offered only for the fixed stick: a floating one starts wherever it is pressed.
    private void ShowPlaceButton()
    {
        // Asked every frame from OnUpdate, because the setting can change while home stays open;
        // the object is touched only when its state differs.
        bool offer = ClaritySettings.Instance.JoystickFixed;
        if (panel?.btnSetPos is { } b && b.Owner.ActiveSelf != offer)
        {
            b.Owner.SetActive(offer);
        }
    }

    /// Six seconds in which a click on the map puts the fixed stick there; the place goes to the
    /// server when the countdown ends.
    private void PlaceJoystick()
    {
        if (ClaritySettings.Instance.JoystickFixed)
        {
            // The placement calls ShowPlaceCountdown with the seconds left, which both shows and
            // hides the hint.
            placement.Begin(ShowPlaceCountdown);
        }
    }

    private void ShowPlaceCountdown(int seconds)
    {
        // Zero seconds hides the hint, so the callback's last call needs no separate closing step.
        panel?.objSetPos?.SetActive(seconds > 0);
        if (panel?.txDaoJishi is { } text)
        {
            text.Value = FixedStick.PlaceHint + seconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// The stage key the difficulty buttons test: "stageId,difficulty".
    public static string StageKey(int stageId, int nanDu) =>
        stageId.ToString(CultureInfo.InvariantCulture) + "," + nanDu.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// These windows open on top while home stays open beneath them; a new window of that kind has
    /// to be added here, or home would go on reacting to keys under it.
    /// </summary>
    private static bool CoveredByPanel()
    {
        UIManager ui = UIManager.Instance;
        return ui.FindWindowByName<Window>("UIQZHeroSelectPanel") != null
            || ui.FindWindowByName<Window>("UIQZHeroShuXingPanel") != null
            || ui.FindWindowByName<Window>("UIQZDanYaoDuiHuanPanel") != null
            || ui.FindWindowByName<Window>("UIQZLodingPanel") != null;
    }

    /// <summary>
    /// Gives one dialog in a fixed order, stage choice, then code, then seven-day, so if two are
    /// open Back closes the stage choice first.
    /// </summary>
    private SceneObject? OpenDialog()
    {
        if (panel?.objFight is { ActiveSelf: true } fight)
        {
            return fight;
        }

        if (panel?.objCDK is { ActiveSelf: true } cdk)
        {
            return cdk;
        }

        return objQiRi is { ActiveSelf: true } ? objQiRi : null;
    }

    /// <summary>
    /// Listed from difficulty 1 to 8; OnAwake keeps this order, and ShowStage numbers the buttons
    /// by it.
    /// </summary>
    private Button?[] DifficultyButtons() => panel == null ? [] :
    [
        panel.btnFight01, panel.btnFight02, panel.btnFight03, panel.btnFight04,
        panel.btnFight05, panel.btnFight06, panel.btnFight07, panel.btnFight08,
    ];

    private void OnPropChange(int propId)
    {
        // The event fires for other props as well, but stones are the only one shown on this
        // panel.
        if (propId == (int)PropId.LingShi)
        {
            ShowStones();
        }
    }

    private void ShowStones()
    {
        if (txStones != null)
        {
            txStones.Value = "金灵石 " + QZPropManager.Instance.GetPropIntStr((int)PropId.LingShi);
        }
    }

    /// <summary>
    /// A newly chosen hero also has to be swapped on the home map; a mere roster change runs
    /// ShowHero alone and leaves the map figure as it is.
    /// </summary>
    private void OnHeroChosen(int heroId)
    {
        ShowHero();
        room.ChangeHero();
    }

    private void ShowHero()
    {
        QZHeroRouGeManager run = QZHeroRouGeManager.Instance;
        // Until the server has sent the roster there is no hero to name.
        HeroRouGeSelfData? data = run.GetAllYongYouMap().Count == 0 ? null : HeroRouGeSelfDataManager.Instance.GetData(run.CurHeroId);
        if (txHero != null)
        {
            txHero.Value = data == null ? "" : "出战英雄: " + data.Name + "  Lv." + run.GetHeroLvByYongYou(run.CurHeroId).ToString(CultureInfo.InvariantCulture);
        }
    }

    private void OpenStageChoice()
    {
        // Read again at each opening, so MoveStage and ShowStage work on the list fetched here.
        stageIds = GuanKaDataManager.Instance.GetAllIdMap();
        if (stageIds.Count == 0)
        {
            RemindMsgManager.Instance?.DebugLog(NoStage, 1.5f);
            return;
        }
        QZAGuanKaManager stage = QZAGuanKaManager.Instance;
        // IndexOf gives -1 when the current stage is not in the list; Max turns that into 0, the
        // first stage.
        stageIndex = Math.Max(0, stageIds.IndexOf(stage.CurGuanKaiId));
        panel!.objFight?.SetActive(true);
        ShowStage();
    }

    private void MoveStage(int step)
    {
        if (stageIds.Count == 0)
        {
            return;
        }

        // Wraps at both ends. The count is added because % keeps a negative sign in C#: with 5
        // stages, stepping back from 0 gives (0 - 1 + 5) % 5 = 4, and forward from 4 gives 10 % 5
        // = 0.
        stageIndex = (stageIndex + step + stageIds.Count) % stageIds.Count;
        ShowStage();
    }

    /// Shows the chosen stage with its difficulties, locked ones marked; keeps the difficulty
    /// chosen before when it is open, else the first.
    private void ShowStage()
    {
        QZAGuanKaManager stage = QZAGuanKaManager.Instance;
        int id = stageIds[stageIndex];
        GuanKaData? data = GuanKaDataManager.Instance.GetData(id);
        // Must be read before SetCurId, after which the ids would always match and the old
        // difficulty would carry over to a different stage.
        bool same = stage.CurGuanKaiId == id;
        stage.SetCurId(id);
        // A stage without table data gets one difficulty; one that allows 10 still shows no more
        // than there are buttons.
        int max = Math.Min(nanDuButtons.Count, data?.NanDuMax ?? 1);
        if (panel!.txGKName != null)
        {
            panel.txGKName.Value = data?.Name ?? "";
        }

        if (data != null && !string.IsNullOrEmpty(data.ImgPath))
        {
            ChangeImgSprite(data.ImgPath, panel.imgGK, false);
        }

        for (int i = 0; i < nanDuButtons.Count; i++)
        {
            nanDuButtons[i].Owner.SetActive(i < max);
            // Button and key both count from 1: for stage 3 the second button tests the key "3,2".
            nanDuButtons[i].Init(i + 1, stage.BoolIsJieSuoGK(StageKey(id, i + 1)));
        }
        // Reopening a stage last set to 3 keeps 3 if it is within max and unlocked; moving to
        // another stage starts at 1. The fallback to 1 is not tested for a lock here.
        int nanDu = same && stage.CurNanDu >= 1 && stage.CurNanDu <= max && stage.BoolIsJieSuoGK(StageKey(id, stage.CurNanDu)) ? stage.CurNanDu : 1;
        OnSelectNanDu(nanDu);
    }

    /// <summary>
    /// Reached from the difficulty buttons' event and directly from ShowStage, so both ways store
    /// the value and move the mark alike.
    /// </summary>
    private void OnSelectNanDu(int nanDu)
    {
        QZAGuanKaManager.Instance.SetCurNanDu(nanDu);
        foreach (BtnNanDuMono b in nanDuButtons)
        {
            // The mark is found by name, the button object's own name plus "Sel", so renaming one
            // without the other loses the highlight.
            UiFind.Object(b.Owner, b.Owner.Name + "Sel")?.SetActive(b.nanDu == nanDu);
        }
    }

    /// Leaves home for the fight window behind the loading window.
    private void StartFight()
    {
        QZAGuanKaManager stage = QZAGuanKaManager.Instance;
        // Needed although locked buttons are marked, because ShowStage may have settled on
        // difficulty 1 without testing it.
        if (!stage.BoolIsJieSuoGK(StageKey(stage.CurGuanKaiId, stage.CurNanDu)))
        {
            RemindMsgManager.Instance?.DebugLog(BtnNanDuMono.LockedRemind, 1f);
            return;
        }
        UIShowManager.Instance.Open(UIPanelId.UIQZFightAPanel);
        UIManagerTools.Instance.CloseUIQZHomeAPanel();
    }

    private void SetCode(string text)
    {
        if (panel?.inpCDK != null)
        {
            // Typed, pasted and cleared text all end up here or in Redeem, and both trim, so
            // blanks around a pasted code do no harm.
            panel.inpCDK.text = text.Trim();
        }
    }

    /// Sends a redemption code; only letters and digits up to 32 go out.
    private void Redeem()
    {
        string code = panel?.inpCDK?.text.Trim() ?? "";
        if (code.Length == 0)
        {
            RemindMsgManager.Instance?.DebugLog(EmptyCode, 1f);
            return;
        }
        // Letting only letters and digits through also keeps out ";", which separates the parts of
        // the message.
        if (!IsPlainCode(code))
        {
            RemindMsgManager.Instance?.DebugLog(BadCode, 1f);
            return;
        }
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.C2SCDKDuiHuan, Id() + ";" + code);
        // The field is emptied as soon as the request is sent, without waiting for the server's
        // answer.
        SetCode("");
    }

    /// <summary>
    /// Claims use the same operation as redemption codes with a fixed pattern: day 3 for account 12
    /// sends "12;QZ7RI03". The written 0 fits because days run from 1 to 7.
    /// </summary>
    private static void ClaimDay(int day) =>
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.C2STapTap7RiDengLuHD,
            Id() + ";QZ7RI0" + day.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Accepts 1 to 32 characters; an empty code, an inner space, a dash or a letter outside ASCII
    /// fails.
    /// </summary>
    public static bool IsPlainCode(string code) =>
        code.Length is > 0 and <= MaxCodeLength && code.All(char.IsAsciiLetterOrDigit);

    private static string Id() => QZUserLoginManager.Instance.id.ToString(CultureInfo.InvariantCulture);

    private static void BackToLogin()
    {
        // Settings is a window of its own that can lie over home, so it is closed separately
        // before the login window opens.
        UIManagerTools.Instance.CloseUISettingPanel();
        UIManagerTools.Instance.CloseUIQZHomeAPanel();
        UIManagerTools.Instance.OpenUIQZLoginPanel();
    }
}
