/*
 * Drives one stage from start to result. OnShow calls StartStage, which builds a StageRunMono fed
 * by a LiveStageInput; its callbacks hook the managers' events, and from then on those events and
 * the per-frame OnUpdate move the window between FightView states. Show alone sets View, opens the
 * matching dialog and stops or resumes time. Picks go into the live input and come back as choice
 * changes, so the window doesn't apply a pick itself. OnGameOver leads to Settle and then GoHome,
 * while TearDown does its work only once.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using QZ.Client.account;
using QZ.Client.combat;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.run.replay;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.UI;

namespace HotILRuntime;

/// The fight window: starts the chosen stage with the run hero, shows its countdown, phase,
/// stones, level and treasures, pauses for level-up cards, boss rewards and treasure picks, and
/// at the end shows the result, offers the rewarded ad, sends the settlement and goes home.
public class UIQZFightAPanelWindow : Window
{
    public const string HeroFailed = "英雄加载失败,请稍后再试";
    public const string StageFailed = "关卡开启失败,请稍后再试";
    public const string AdNotFinished = "视频未看完,无法获得十倍奖励";
    public const string Settling = "结算中...";
    public const string PlaceJoystickHint = FixedStick.PlaceHint;
    public const int FightMusic = 16003;
    public const int BossMusic = 16004;
    public const int HomeMusic = 16001;
    public const int WinSound = 16006;
    public const int LossSound = 16007;
    public const int CardSlots = 3;
    public const int LockedSlotLv = 5;

    /// Seconds the window waits for the settlement's stone notice before it goes home anyway
    /// (an error reply shows its own reminder and changes no stones).
    public const float SettleWaitSeconds = 3f;

    private UIQZFightAPanel? panel;
    private SceneObject? treasureSlot;
    private ScreenFlash? flash;
    /// <summary>
    /// Health at the last frame, seeded when the stage starts so that the first frame doesn't
    /// compare against zero or an old value.
    /// </summary>
    private float lastHealth;
    /// <summary>
    /// Earliest unscaled time at which the next hit may flash.
    /// </summary>
    private double nextHitFlash;
    private HeroMono? hero;
    private readonly KeyNav nav = new();
    /// <summary>
    /// Choice and attribute widgets made by Spawn; ClearWidgets disposes and releases them.
    /// </summary>
    private readonly List<SceneObject> widgets = [];
    private readonly List<SceneObject> dials = [];
    /// <summary>
    /// Enemy objects whose present death is already counted; an object leaves the set once it is
    /// seen alive again.
    /// </summary>
    private readonly HashSet<SceneObject> deadSeen = [];
    private bool hooked;
    private StageRunMono? stageRun;
    private LiveStageInput? live;
    private readonly StickPlacement placement = new();
    private Button? btnJoystickPos;
    /// <summary>
    /// The end of the stage passes through these flags in order: over when the result is known,
    /// settled once the settlement is sent, leaving once the teardown has begun. Each is set before
    /// the work it guards, so repeated clicks or events find it already true.
    /// </summary>
    private bool over;
    private bool won;
    private bool settled;
    private bool leaving;
    /// <summary>
    /// Starts false, so a window that opens without focus doesn't pause until focus has been gained
    /// and then lost.
    /// </summary>
    private bool wasFocused;
    private int kills;
    /// <summary>
    /// The fallback wait started by Settle, kept so that TearDown can stop it if the stones arrive
    /// first.
    /// </summary>
    private ResumableTask? settleWait;

    /// What the window shows now, for the keyboard and the tests.
    public FightView View { get; private set; } = FightView.None;

    public int Kills => kills;

    /// Replays of the player's own stages kept in the data folder, newest first.
    public const string ReplayFolder = "Replays";
    public const int ReplaysKept = 20;

    /// The replay of the last stage played in this window, once it ended.
    public string? LastReplayPath { get; private set; }

    public void OnAwake()
    {
        base.OnAwake(null);
        panel = MyGameObj?.GetComponent<UIQZFightAPanel>();
        if (panel == null)
        {
            return;
        }

        treasureSlot = UiFind.Object(MyGameObj, "objFaBao02");
        flash = new ScreenFlash(UiFind.Object(MyGameObj, "objFlash"));
        AddButtonClickListener(panel.btnReturn, OpenPause);
        AddButtonClickListener(panel.btnHuiFu, ClosePause);
        AddButtonClickListener(UiFind.Named<Button>(MyGameObj, "btnSetting"), () => UIManagerTools.Instance.OpenUISettingPanel());
        AddButtonClickListener(panel.btnShuXing01, ShowAttributes);
        AddButtonClickListener(panel.btnQiTaShuXing01, HideAttributes);
        AddButtonClickListener(panel.btnReturnEnd, LeaveStage);
        AddButtonClickListener(panel.btnReturnTBoos, CloseBossRewards);
        AddButtonClickListener(panel.btnReturn2, CloseTreasurePick);
        AddButtonClickListener(panel.btnShiPing, WatchAd);
        AddButtonClickListener(panel.btnShengLi, () => Settle(false));
        btnJoystickPos = UiFind.Named<Button>(MyGameObj, "btnJoystickPos");
        AddButtonClickListener(btnJoystickPos, PlaceJoystick);
    }

    public new void OnShow(object? parms)
    {
        if (panel == null || hooked)
        {
            return;
        }

        StartStage();
    }

    public new void OnUpdate()
    {
        if (panel == null)
        {
            return;
        }

        // Kills, counters and health are read before the settings check below, so they stay
        // current while the settings window covers the fight.
        CountKills();
        RefreshHud();
        WatchHealth();
        FixedStick.Apply();
        // Uses unscaled time because a dialog sets the time scale to 0, which would otherwise
        // freeze the tint on the screen.
        flash?.Update(World.Current?.Time.UnscaledDelta ?? 0);
        HandleFocusLoss();
        // With the settings window on top, menu keys are ignored here so that one press doesn't
        // act on both windows.
        if (UIManager.Instance.FindWindowByName<Window>("UISettingPanel") != null)
        {
            return;
        }

        // At most one menu action is taken per frame: pause first, then back, then focus movement
        // in the open dialog.
        if (MenuInput.Pause())
        {
            TogglePause();
        }
        else if (MenuInput.Back())
        {
            OnEscape();
        }
        else
        {
            nav.Update(DialogObject());
        }
    }

    public new void OnClose()
    {
        TearDown();
        nav.Clear();
        base.OnClose();
    }

    /// The stage starts on the next frame, through the path autoplay and replays take, with the
    /// player's input recorded for its replay.
    private void StartStage()
    {
        GameStartManager? start = GameStartManager.Instance;
        QZXueTiaoManager.Instance.SetTF(start?.uiTextRootTF);
        QZGuanKAPropManager.Instance.InitUI(panel!.ui1tf, panel.lvTf, panel.jingTf);
        World world = World.Current!;
        live = new LiveStageInput { stick = start?.objMyJoystick?.GetComponent<QZMyJoystickMono>() };
        LiveStageInput.Current = live;
        stageRun = world.Create("StageRun").AddComponent<StageRunMono>();
        // The shift drops one bit so that the cast can't turn negative: the largest value,
        // 4294967295, becomes 2147483647, and the seed stays between 0 and that.
        stageRun.seed = (int)(world.Random.NextUInt() >> 1);
        stageRun.input = live;
        // Keeps the hero for WatchHealth and subscribes to the managers from the run's own
        // callback, so a start that fails before it leaves nothing to unhook.
        stageRun.beforeStage = h =>
        {
            hero = h;
            Hook();
        };
        stageRun.failed = what => Fail(what == "hero" ? HeroFailed : StageFailed);
        stageRun.started = h =>
        {
            if (stageRun.Choices is { } choices)
            {
                choices.Changed += OnChoiceChanged;
            }

            QZAudioManager.Instance.PlayBgm(FightMusic);
            lastHealth = h.data!.XueLiang;
            BuildDials();
            RefreshHud();
        };
        // Clears any stop left on the shared world clock, which would hold the new stage still.
        SetTime(1);
    }

    /// <summary>
    /// Tells the player the reason, then leaves through the normal way home, so a half-started
    /// stage is torn down like a finished one.
    /// </summary>
    private void Fail(string why)
    {
        RemindMsgManager.Instance?.DebugLog(why, 2);
        GoHome();
    }

    /// <summary>
    /// Subscribes to shared managers that outlive this window, so a handler added here needs its
    /// counterpart in Unhook. The run's choices are subscribed in the started callback instead,
    /// because they belong to the run and can be null.
    /// </summary>
    private void Hook()
    {
        QZAGuanKaManager stage = QZAGuanKaManager.Instance;
        stage.AcOnGameOver += OnGameOver;
        stage.AcOnBoosCreate += OnBossCreate;
        stage.AcOnBoosKuangHuan += OnBossRewards;
        QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi += OnLevelUp;
        QZHeroRouGeFaBaoManager.Instance.AcOnNewFaBaoAdd += OnTreasureAdded;
        QZGuangGaoManager.Instance.AcOnGuangGaoPlayEndForFight1001 += OnAdEnd;
        QZPropManager.Instance.OnPropChanage += OnPropChange;
        hooked = true;
    }

    private void Unhook()
    {
        // Reached from TearDown even when the stage failed before Hook ran; then there is nothing
        // to remove.
        if (!hooked)
        {
            return;
        }

        QZAGuanKaManager stage = QZAGuanKaManager.Instance;
        stage.AcOnGameOver -= OnGameOver;
        stage.AcOnBoosCreate -= OnBossCreate;
        stage.AcOnBoosKuangHuan -= OnBossRewards;
        QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi -= OnLevelUp;
        QZHeroRouGeFaBaoManager.Instance.AcOnNewFaBaoAdd -= OnTreasureAdded;
        if (stageRun?.Choices is { } choices)
        {
            choices.Changed -= OnChoiceChanged;
        }
        QZGuangGaoManager.Instance.AcOnGuangGaoPlayEndForFight1001 -= OnAdEnd;
        QZPropManager.Instance.OnPropChanage -= OnPropChange;
        hooked = false;
    }

    // Gameplay stops while a choice is open; the interface keeps running.
    private static void SetTime(float scale)
    {
        if (World.Current is { } world)
        {
            world.Time.TimeScale = scale;
        }

        // Told separately from the time scale, and told even when there is no world; only a scale
        // of exactly 0 counts as stopped.
        QZXiTongManager.Instance.SetIsStop(scale == 0);
    }

    /// <summary>
    /// Switches the window to one view. Every dialog is set on or off from the same value, so at
    /// most one is open, and a new view needs a line here as well as a case in DialogObject.
    /// </summary>
    private void Show(FightView view)
    {
        View = view;
        panel!.objZanTing?.SetActive(view == FightView.Pause);
        panel.objShuXing01?.SetActive(view == FightView.Attributes);
        panel.objMap3?.SetActive(view == FightView.Cards);
        panel.objMap4?.SetActive(view == FightView.Treasures);
        panel.objMap5?.SetActive(view == FightView.BossRewards);
        panel.objMap2?.SetActive(view == FightView.Result);
        // Focus is dropped before the new dialog's first control takes it, so Enter can't press a
        // button of the dialog just hidden.
        nav.Clear();
        if (DialogObject() is { } dialog)
        {
            nav.Focus(KeyNav.Collect(dialog).FirstOrDefault());
        }

        // Only the bare fight runs; any dialog, the result included, holds gameplay at scale 0.
        SetTime(view == FightView.None ? 1 : 0);
    }

    /// <summary>
    /// Names the dialog that keyboard and gamepad focus may move in; null during the bare fight.
    /// </summary>
    private SceneObject? DialogObject() => View switch
    {
        FightView.Pause => panel?.objZanTing,
        FightView.Attributes => panel?.objShuXing01,
        FightView.Cards => panel?.objMap3,
        FightView.Treasures => panel?.objMap4,
        FightView.BossRewards => panel?.objMap5,
        FightView.Result => panel?.objMap2,
        _ => null,
    };

    private void OnEscape()
    {
        // Cards, treasures, boss rewards and the result have no case, so Esc does nothing there
        // and the player has to use their buttons.
        switch (View)
        {
            case FightView.None when !over:
                OpenPause();
                break;
            case FightView.Pause:
                ClosePause();
                break;
            case FightView.Attributes:
                HideAttributes();
                break;
        }
    }

    private void TogglePause()
    {
        if (View == FightView.Pause)
        {
            ClosePause();
        }
        else
        {
            // OpenPause checks the view itself, so Start pressed during a card choice or on the
            // result changes nothing.
            OpenPause();
        }
    }

    private void HandleFocusLoss()
    {
        bool focused = World.Current?.Screen.Focused ?? true;
        // Acts only on the step from focused to unfocused, so a player who resumes while the
        // window is still unfocused isn't paused again. An open choice already stops time and is
        // left alone.
        if (wasFocused && !focused && View == FightView.None && !over)
        {
            OpenPause();
        }

        wasFocused = focused;
    }

    private void OpenPause()
    {
        // Refuses while another dialog is open, since Show would replace that dialog and closing
        // the pause would then resume the fight with the choice unanswered.
        if (View == FightView.None && !over)
        {
            // The placement button makes sense only for a fixed stick, so the setting is read at
            // each opening and a change made in the settings window shows the next time.
            btnJoystickPos?.Owner.SetActive(ClaritySettings.Instance.JoystickFixed);
            Show(FightView.Pause);
        }
    }

    /// Leaves the pause menu for six seconds of placement: a click puts the stick there, and
    /// the place goes to the server when the countdown ends.
    private void PlaceJoystick()
    {
        if (View != FightView.Pause || placement.Placing)
        {
            return;
        }

        // The fight resumes before placement begins, so the countdown runs over the live stage and
        // not behind the menu.
        ClosePause();
        placement.Begin(ShowPlaceCountdown);
    }

    private void ShowPlaceCountdown(int seconds)
    {
        // A count of 0 hides the hint, so the last call of the countdown has to pass 0 for it to
        // disappear.
        UiFind.Object(MyGameObj, "objJoystickHint")?.SetActive(seconds > 0);
        SetText(UiFind.Named<Text>(MyGameObj, "txJoystickHint"), PlaceJoystickHint + seconds.ToString(CultureInfo.InvariantCulture));
    }

    private void ClosePause()
    {
        if (View == FightView.Pause)
        {
            Show(FightView.None);
        }
    }

    /// The run hero's attributes beside its treasures with their levels; a treasure's slot
    /// shows its texts.
    private void ShowAttributes()
    {
        // Old summaries go first; opening the page twice would otherwise stack a second copy on
        // each parent.
        ClearSummaries();
        if (Spawn(RunWidgetPaths.FightShuXingA, panel!.objShuXing02) is { } obj)
        {
            obj.GetComponent<UIAFightShuXingMono>()?.Init();
        }

        if (Spawn(RunWidgetPaths.FightShuXingB, treasureSlot) is { } treasures)
        {
            treasures.GetComponent<UIBFightShuXingMono>()?.Init();
        }

        Show(FightView.Attributes);
    }

    private void HideAttributes()
    {
        ClearSummaries();
        // Returns to the pause menu and not to the fight, so time stays stopped.
        Show(FightView.Pause);
    }

    private void ClearSummaries()
    {
        ClearWidgets(panel!.objShuXing02);
        if (treasureSlot != null)
        {
            ClearWidgets(treasureSlot);
        }
    }

    /// A drop of the hero's health since the last frame is a hit. Hits come in bursts; one
    /// flash a second at most keeps the screen from strobing.
    private void WatchHealth()
    {
        // Nothing to compare before the run hands over its hero or after TearDown drops it, and no
        // flash belongs on the result.
        if (hero?.data is not { } data || over)
        {
            return;
        }

        double now = World.Current?.Time.UnscaledNow ?? 0;
        if (data.XueLiang < lastHealth && now >= nextHitFlash)
        {
            flash?.Flash(ScreenFlash.Hit, ScreenFlash.HitSeconds);
            nextHitFlash = now + ScreenFlash.HitRepeatSeconds;
        }

        // Updated even when no flash was shown, so a hit during the pause between flashes isn't
        // shown late. With a flash at 5.0, a drop from 90 to 80 at 5.4 stays silent, and at 6.0
        // the health is 80 on both sides and nothing shows.
        lastHealth = data.XueLiang;
    }

    private void OnLevelUp(int lv) => flash?.Flash(ScreenFlash.LevelUp, ScreenFlash.LevelUpSeconds);

    /// The stage's choices decide what is open; the window shows it and passes the picks on.
    private void OnChoiceChanged()
    {
        // Runs before the check for over, so widgets of the last offer go even when the stage has
        // ended and no new view may open.
        ClearWidgets();
        if (over || stageRun?.Choices is not { } choices)
        {
            return;
        }

        // A pick still waiting from the earlier offer is dropped so that it can't answer this one.
        live?.ClearPicks();
        switch (choices.Open)
        {
            case StageChoices.Kind.Cards:
                // Shows no more than three offers, and fewer when the list is shorter. The pick
                // number is the group's first value plus the index, so the third card sends
                // FirstCard + 2.
                for (int i = 0; i < Math.Min(CardSlots, choices.Cards.Count); i++)
                {
                    AddCard<UISelectKaPaiAddMono>(RunWidgetPaths.KaPaiAdd, panel!.objSelect3Map, i, choices.Cards[i], (byte)(StageChoice.FirstCard + i));
                }
                Show(FightView.Cards);
                break;
            case StageChoices.Kind.BossRewards:
                for (int i = 0; i < Math.Min(CardSlots, choices.Cards.Count); i++)
                {
                    // Boss rewards come from the same Cards list but count from FirstReward, which
                    // keeps their picks apart from those of level-up cards.
                    AddCard<UIBossKHSelectMono>(RunWidgetPaths.BossKH, panel!.objMap5List, i, choices.Cards[i], (byte)(StageChoice.FirstReward + i));
                }
                Show(FightView.BossRewards);
                break;
            case StageChoices.Kind.Treasures:
                for (int i = 0; i < Math.Min(CardSlots, choices.Treasures.Count); i++)
                {
                    if (FaBaoJiChuDataManager.Instance.GetData(choices.Treasures[i]) is not { } data)
                    {
                        // An unknown treasure leaves its slot empty; the later ones keep their
                        // index, so their pick numbers still match the choice list.
                        continue;
                    }

                    // Copied inside the loop because the click handler runs later; capturing i
                    // itself would give every button the loop's final value.
                    byte pick = (byte)(StageChoice.FirstTreasure + i);
                    SceneObject? obj = Spawn(RunWidgetPaths.SelectFaBao, SlotOf(panel!.objMap4List, i));
                    if (obj?.GetComponent<UISelectFaBaoMono>() is { } widget)
                    {
                        widget.Init(data.Id, data.Name, data.ImgPath, data.Dis);
                        widget.onSelect = () => live?.Pick(pick);
                    }
                }
                Show(FightView.Treasures);
                break;
            default:
                // Nothing is open any more, so the dialog closes and the fight resumes. This is
                // how a pick ends a choice: the click only records it, and the view changes when
                // the choices report back.
                Show(FightView.None);
                break;
        }
    }

    private void OnBossCreate()
    {
        flash?.Flash(ScreenFlash.Boss, ScreenFlash.BossSeconds);
        QZAudioManager.Instance.PlayBgm(BossMusic);
        if (panel?.objAnimBoos is { } banner)
        {
            banner.SetActive(true);
            panel.StartTask(HideLater(banner, 2));
        }
    }

    private static IEnumerator HideLater(SceneObject obj, float seconds)
    {
        // Counts unscaled seconds, so the banner goes away on time even when a dialog stops the
        // fight.
        yield return Wait.Unscaled(seconds);
        // The panel may have been destroyed during the wait.
        if (!obj.IsDestroyed)
        {
            obj.SetActive(false);
        }
    }

    /// <summary>
    /// Only the music goes back here; the rewards dialog itself opens through OnChoiceChanged.
    /// </summary>
    private void OnBossRewards() => QZAudioManager.Instance.PlayBgm(FightMusic);

    private void CloseBossRewards()
    {
        if (View == FightView.BossRewards)
        {
            // Sends closing as a pick like any other, so it travels through the recorded input.
            // The dialog stays up until the choices change.
            live?.Pick(StageChoice.CloseRewards);
        }
    }

    private void OnTreasureAdded(int id) => BuildDials();

    private void CloseTreasurePick()
    {
        if (View == FightView.Treasures)
        {
            live?.Pick(StageChoice.CloseTreasures);
        }
    }

    /// <summary>
    /// Fills one slot with a card: picture and texts come from the table, quality and amount from
    /// the offer. An id without table data, or an index beyond the slots, shows nothing.
    /// </summary>
    private void AddCard<T>(string path, List<SceneObject> slots, int index, StageChoices.Card offer, byte pick) where T : UIKaPaiMono
    {
        GuanKaAddData? card = GuanKaAddDataManager.Instance.GetData(offer.Id);
        if (card == null)
        {
            return;
        }

        SceneObject? obj = Spawn(path, SlotOf(slots, index));
        if (obj?.GetComponent<T>() is { } widget)
        {
            widget.Init(card.Id, card.ImgPath, offer.Quality, offer.Amount, card.Name, card.Dis);
            widget.onSelect = () => live?.Pick(pick);
        }
    }

    private static SceneObject? SlotOf(List<SceneObject> slots, int index) => index < slots.Count ? slots[index] : null;

    /// <summary>
    /// Loads a widget under the parent and notes it for ClearWidgets. Returns null when the parent
    /// is missing or the load gives nothing, so callers have to check.
    /// </summary>
    private SceneObject? Spawn(string path, SceneObject? parent)
    {
        if (parent == null)
        {
            return null;
        }

        SceneObject? obj = UIManager.Instance.Assets.LoadInstaObj(path, parent.Transform, true);
        if (obj != null)
        {
            widgets.Add(obj);
        }

        return obj;
    }

    /// Releases the choice widgets (all, or those under one parent).
    private void ClearWidgets(SceneObject? under = null)
    {
        // Walks a copy, because removing from the list while enumerating it would throw.
        foreach (SceneObject obj in widgets.ToList())
        {
            // Compares direct parents only; a widget nested deeper under the given object is kept.
            if (under != null && obj.Transform.Parent != under.Transform)
            {
                continue;
            }

            // Taken off the list before the destroyed check, so dead entries don't pile up.
            widgets.Remove(obj);
            if (obj.IsDestroyed)
            {
                continue;
            }

            // The list mixes widget kinds, so each is asked for in turn and the missing ones are
            // skipped. Disposal comes before the object is released.
            obj.GetComponent<UISelectKaPaiAddMono>()?.Dispose();
            obj.GetComponent<UIBossKHSelectMono>()?.Dispose();
            obj.GetComponent<UISelectFaBaoMono>()?.Dispose();
            obj.GetComponent<UIAFightShuXingMono>()?.Dispose();
            obj.GetComponent<UIBFightShuXingMono>()?.Dispose();
            UIManager.Instance.Assets.ReleaseObject(obj);
        }
        if (under == null)
        {
            ClearDials();
        }
    }

    /// <summary>
    /// Rebuilds the whole row of treasure dials from the current slots, at the stage's start and
    /// after each new treasure, so no dial has to be matched to its old slot.
    /// </summary>
    private void BuildDials()
    {
        ClearDials();
        List<int>? slots = QZHeroRouGeFaBaoManager.Instance.GetFaBaoMap();
        if (slots == null || panel?.ui2TF == null)
        {
            return;
        }

        for (int i = 0; i < slots.Count; i++)
        {
            SceneObject? obj = UIManager.Instance.Assets.LoadInstaObj(RunWidgetPaths.JiNengCd, panel.ui2TF, true);
            if (obj == null)
            {
                continue;
            }

            dials.Add(obj);
            if (obj.GetComponent<RectTransform>() is { } rt)
            {
                // Dials stand 110 apart from -300 on: slot 0 at -300, slot 1 at -190, slot 3 at
                // 30.
                rt.AnchoredPosition = new Vector2(-300 + i * 110, 0);
            }

            // Slot value 0 means no treasure. It and an id without table data both give null, and
            // the dial is then set up as an empty one with no picture.
            FaBaoJiChuData? data = slots[i] == 0 ? null : FaBaoJiChuDataManager.Instance.GetData(slots[i]);
            obj.GetComponent<UIJiNengCdMono>()?.Init(data == null, slots[i], LockedSlotLv, data?.ImgPath ?? "");
        }
    }

    private void ClearDials()
    {
        foreach (SceneObject obj in dials)
        {
            if (obj.IsDestroyed)
            {
                continue;
            }

            obj.GetComponent<UIJiNengCdMono>()?.Dispose();
            UIManager.Instance.Assets.ReleaseObject(obj);
        }
        dials.Clear();
    }

    /// <summary>
    /// Counts deaths by looking at the enemies each frame. An enemy that dies adds 1, adds nothing
    /// while it lies dead, and if the same object comes back alive and dies again the total becomes
    /// 2.
    /// </summary>
    private void CountKills()
    {
        foreach (SceneObject obj in QZAGuanKaManager.Instance.objMap)
        {
            if (obj.GetComponent<EnemyMono>() is not { } enemy)
            {
                continue;
            }

            if (!enemy.isDead)
            {
                deadSeen.Remove(obj);
            }
            else if (deadSeen.Add(obj))
            {
                kills++;
            }
        }
    }

    private void RefreshHud()
    {
        if (panel == null)
        {
            return;
        }

        QZAGuanKaManager stage = QZAGuanKaManager.Instance;
        QZHeroRouGeShengJiManager exp = QZHeroRouGeShengJiManager.Instance;
        QZGuanKAPropManager props = QZGuanKAPropManager.Instance;
        SetText(panel.txJieDuan, FightTexts.Phase(stage.lvJieDuan, stage.lvJieDuanMax));
        SetText(panel.txBossTime, stage.isInDaBoos ? FightTexts.BossHere : FightTexts.BossIn(stage.timeCon));
        // The counters go up as the stones land on them.
        SetText(panel.txLv, FightTexts.Green(Math.Max(0, stage.lvJingShiLv - props.LvInFlight)));
        // With 12 stones collected and 3 still flying the label reads 9, and it reaches 12 as they
        // land. The floor at 0 covers more stones in flight than the total holds.
        SetText(panel.txJing, FightTexts.Gold(Math.Max(0, stage.jingJingShiLv - props.JingInFlight)));
        SetText(panel.txShuaXing, FightTexts.Green(Math.Max(0, stage.lvJingShiLv - props.LvInFlight)));
        SetText(panel.txJingYanLv, "Lv." + exp.JingYanlv.ToString(CultureInfo.InvariantCulture));
        SetText(panel.txJingYanAdd, exp.JingYanCount.ToString(CultureInfo.InvariantCulture) + "/" + exp.MaxJingYanCount.ToString(CultureInfo.InvariantCulture));
        if (panel.imgAddJingYan != null)
        {
            // 30 of 120 fills a quarter of the bar. A maximum of 0 gives an empty bar instead of a
            // division by zero, and the clamp holds a count above the maximum at full.
            panel.imgAddJingYan.FillAmount = exp.MaxJingYanCount > 0 ? Math.Clamp((float)exp.JingYanCount / exp.MaxJingYanCount, 0, 1) : 0;
        }
    }

    private static void SetText(Text? text, string value)
    {
        // Called every frame for the counters, so an unchanged text isn't assigned again.
        if (text != null && text.Value != value)
        {
            text.Value = value;
        }
    }

    private void OnGameOver(bool isWin)
    {
        // Only the first result counts; a later event can't turn a loss into a win.
        if (over)
        {
            return;
        }

        over = true;
        won = isWin;
        ClearWidgets();
        // Needs won to be set already, because the replay's summary line reads it, and runs before
        // the settlement, which carries the replay's digest.
        KeepReplay();
        QZAudioManager.Instance.PlayEffectAudio(isWin ? WinSound : LossSound);
        QZAGuanKaManager stage = QZAGuanKaManager.Instance;
        panel!.objShengli?.SetActive(isWin);
        panel.objShiBai?.SetActive(!isWin);
        // The ad multiplies the stones, so it isn't offered when there are none.
        panel.objShiPing?.SetActive(stage.jingJingShiLv > 0);
        SetText(panel.txJieSuanCount, FightTexts.Result(isWin, stage.timeGuanKaUsed, kills, stage.jingJingShiLv, stage.lvJingShiLv,
            (stageRun?.Choices?.CardsTaken ?? 0) + (stageRun?.Choices?.RewardsBought ?? 0)));
        Show(FightView.Result);
    }

    private void WatchAd()
    {
        // Only between the result and the settlement; the outcome comes back through OnAdEnd.
        if (settled || !over)
        {
            return;
        }

        QZGuangGaoManager ads = QZGuangGaoManager.Instance;
        ads.SetGuangGaoId(QZGuangGaoManager.FightPlacement);
        ads.PlayGuangGao();
    }

    private void OnAdEnd(bool finished)
    {
        // Checked again because the player may have settled while the ad was playing.
        if (!over || settled)
        {
            return;
        }

        if (finished)
        {
            Settle(true);
        }
        else
        {
            // settled stays false here, so the player can watch again or take the plain reward.
            RemindMsgManager.Instance?.DebugLog(AdNotFinished, 2);
        }
    }

    /// Sends the settlement once, asks for the next difficulty after a win, and goes home when
    /// the stones arrive (or after a short wait when the server refused).
    private void Settle(bool doubled)
    {
        if (settled || !over)
        {
            return;
        }

        // Set before sending, so a second click can't send twice and a stone notice that follows
        // is taken as the answer.
        settled = true;
        QZAGuanKaManager stage = QZAGuanKaManager.Instance;
        // The settlement names the stage's replay; the server asks for it when it keeps it.
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SJieSuanGK, ReplayUpload.Instance.Digest.Length > 0
            ? ReplayUpload.Instance.Settlement(QZUserLoginManager.Instance.id, stage.CurGuanKaiId, stage.CurNanDu, won, stage.jingJingShiLv, doubled)
            : FightTexts.Settlement(QZUserLoginManager.Instance.id, stage.CurGuanKaiId, stage.CurNanDu, won, stage.jingJingShiLv, doubled));
        if (won)
        {
            stage.SendJieSuoNow(true);
        }

        if (panel?.btnShengLi != null)
        {
            panel.btnShengLi.Interactable = false;
        }

        if (panel?.btnShiPing != null)
        {
            panel.btnShiPing.Interactable = false;
        }

        SetText(panel?.txJieSuanCount, (panel?.txJieSuanCount?.Value ?? "") + "\n" + Settling);
        // Started before the check below, so that going home at once finds the task in settleWait
        // and stops it.
        settleWait = panel?.StartTask(GoHomeLater());
        // With no stones earned there is no stone notice to wait for.
        if (stage.jingJingShiLv == 0)
        {
            GoHome();
        }
    }

    /// Writes the stage's replay into the data folder (the newest few are kept) and holds it
    /// for the settlement, which names it.
    private void KeepReplay()
    {
        if (stageRun is not { Input: not null } run || World.Current is not { } world)
        {
            return;
        }

        // The run is stopped before Finish turns its recording into bytes.
        run.Stop();
        byte[] bytes;
        try
        {
            bytes = run.Finish(ReplayTables.Digest()).Write();
        }
        catch (ArgumentException e)
        {
            world.Log.Error("the stage's replay could not be made: " + e.Message);
            return;
        }
        // Held before the file is written, so a full or locked disk doesn't keep the replay out of
        // the settlement.
        ReplayUpload.Instance.Hold(bytes);
        QZAGuanKaManager stage = QZAGuanKaManager.Instance;
        string summary = string.Create(CultureInfo.InvariantCulture,
            $"stage {run.StageId} difficulty {run.NanDu} hero {run.HeroId} seed {run.seed}: {(won ? "win" : "loss")}, {run.Recorder.Ticks} ticks, phase {stage.lvJieDuan}, level {QZHeroRouGeShengJiManager.Instance.JingYanlv}, stones {stage.lvJingShiLv}/{stage.jingJingShiLv}");
        try
        {
            string folder = Path.Combine(world.App.Folders.PersistentDataPath, ReplayFolder);
            Directory.CreateDirectory(folder);
            // The name begins with the UTC time from year down to second, so sorting names also
            // sorts by age; stage, difficulty and eight digest characters follow.
            string path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture,
                $"{world.Time.Clock.UtcNow:yyyyMMdd-HHmmss}-{run.StageId}-{run.NanDu}-{ReplayUpload.Instance.Digest[..8]}.qzrp"));
            File.WriteAllBytes(path, bytes);
            LastReplayPath = path;
            world.Log.Info("replay of " + summary + " written to " + path + " (" + ReplayUpload.Instance.Digest + ")");
            // Newest names first, so the first 20 are skipped and the 21st and older are deleted,
            // the file just written being counted among them.
            foreach (FileInfo old in new DirectoryInfo(folder).GetFiles("*.qzrp").OrderByDescending(f => f.Name, StringComparer.Ordinal).Skip(ReplaysKept))
            {
                old.Delete();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error("the stage's replay could not be written: " + e.Message);
        }
    }

    private void EndRecording()
    {
        stageRun?.Stop();
        if (stageRun is { Owner.IsDestroyed: false })
        {
            stageRun.Owner.Destroy();
        }

        stageRun = null;
        // Cleared only if it is still this window's input; a newer stage may have put its own
        // there.
        if (ReferenceEquals(LiveStageInput.Current, live))
        {
            LiveStageInput.Current = null;
        }

        live = null;
    }

    private void OnPropChange(int propId)
    {
        // Stone changes before the settlement are ignored. Afterwards the first one sends the
        // player home, whatever its amount.
        if (settled && propId == (int)PropId.LingShi)
        {
            GoHome();
        }
    }

    private IEnumerator GoHomeLater()
    {
        yield return Wait.Unscaled(SettleWaitSeconds);
        // If the notice came first, the stage is already being left and GoHome returns at once.
        GoHome();
    }

    private void LeaveStage()
    {
        if (View == FightView.Pause)
        {
            GoHome();
        }
    }

    /// Disposes the stage and its run hero, then switches to home behind the loading window.
    private void GoHome()
    {
        // Tested before TearDown, which sets the same flag; testing it afterwards would always
        // stop here and the home window would not open.
        if (leaving)
        {
            return;
        }

        // The stage is given back before the home window opens, so home finds time running and its
        // own music playing.
        TearDown();
        UIShowManager.Instance.Open(UIPanelId.UIQZHomePanel);
        UIManagerTools.Instance.CloseUIQZFightAPanel();
    }

    /// Everything the stage lent goes back, whether the player left or the window was closed.
    private void TearDown()
    {
        if (leaving)
        {
            return;
        }

        // Set before any step below, so a step that leads back to GoHome or OnClose can't start a
        // second teardown.
        leaving = true;
        panel?.StopTask(settleWait);
        EndRecording();
        placement.Cancel();
        Unhook();
        ClearWidgets();
        // Leaving from the pause menu or the result comes with the time scale at 0, which would
        // carry over to the home window.
        SetTime(1);
        QZAGuanKaManager.Instance.Dispose();
        QZPropJingYanManager.Instance.Dispose();
        QZGongFaManager.Instance.Dispose();
        QZTextManager.Instance.Dispose();
        EffectManager.Instance.Dispose();
        QZXueTiaoManager.Instance.Dispose();
        QZHeroRouGeManager.Instance.Dispose();
        QZHeroRouGeManager.Instance.SetHeroState(0);
        QZMyJoystickManager.Instance.SetMyJoystickObjActive(false);
        QZMainCameraManager.Instance?.SetMoving(null, false, 0);
        QZAudioManager.Instance.PlayBgm(HomeMusic);
        // Ends the health watch, so a late OnUpdate doesn't read a hero whose manager has been
        // disposed.
        hero = null;
    }
}
