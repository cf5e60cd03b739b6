using QZ.Client.account;
using QZ.Client.data;
using QZ.Client.hotfix;
using QZ.Client.hotupdate;
using QZ.Client.net;
using QZ.Client.presentation;
using QZ.Client.resources;
using QZ.Client.stage;
using QZ.Client.ui;
using QZ.Engine.Audio;
using QZ.Engine.Input;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.startup;

/// The start-up component of the first scene: brings the framework up when it wakes, enters the
/// game when the bundles are current, starts the gameplay managers after login and tears all of
/// it down when destroyed. Its references are set by the scene that holds it.
public class GameStartManager : MonoSingleton<GameStartManager>
{
    public Camera? uiCamera;
    public Camera? mainCamera;
    public RectTransform? uiRoot;
    public Transform? objRoot;
    public RectTransform? windowRoot;
    public EventSystem? mEventSystem;

    /// The install count of the first-install check: 1 same install, 2 none saved, 3 another.
    public int newInstallCount;

    public SceneObject? objMainCamera;
    public SceneObject? objUICamera;
    public SceneObject? objMyJoystick;

    /// The on-screen joystick control, handed to the joystick manager.
    public Component? joystick;

    public Transform? mapPlayerTF;
    public Transform? mapEnemyTF;
    public Transform? auidoRootTF;
    public Transform? audioEffectTF;
    public Transform? mapTF;
    public Transform? uiTextRootTF;
    public AudioSource? asBg;
    public AudioSource? asBtn;

    /// Inactive until a login has finished.
    public SceneObject? objAds;

    public Transform? ui3TF;

    /// False for developer scenes that bring up only the parts of the framework they drive.
    public bool startFramework = true;

    private bool listensToLogin;

    public override void InitAwake()
    {
        base.InitAwake();
        if (startFramework)
        {
            Init();
        }
        else
        {
            Owner.SurvivesSceneChange = true;
        }
    }

    /// The resource framework: the catalogue, the resource cache with its loading task, the
    /// tables reading through the cache, and the object pools. The game's start-up begins with
    /// it; developer scenes that skip the update and login call it alone.
    public void InitResources()
    {
        AssetBundleManager.Instance.Init();
        ResourceManager.Instance.Init(this);
        // The table tools load their text assets from the cache (unless a tool or test set a
        // source of its own), and the loader takes a hot-updated bundle from the download
        // folder: both wired at start-up, where it is read.
        BinaryTools.AssetSource ??= new ResourceTextAssetSource(ResourceManager.Instance);
        ObjectManager.Instance.Init(Transform, objRoot);
    }

    /// The framework start-up, in its fixed order; ends with the update screen showing.
    public void Init()
    {
        Owner.SurvivesSceneChange = true;
        InitResources();
        HotPatchManager.Instance.Init(this);
        AssetBundleManager.ComputeABPath = HotPatchManager.Instance.ComputeABPath;
        UIManager.Instance.Init(uiRoot, windowRoot, mEventSystem, uiCamera);
        NetMsgCenter.Instance.Init(this);
        // The privacy settings file is copied from its packaged default on the first start.
        WVUserSetInYingSiManager.Instance.Init(this);
        QZAudioManager.Instance.Init(auidoRootTF, audioEffectTF, this);
        ClaritySettings.Instance.Init();
        ListenToLogin();
        UIShowManager.Instance.Init(this);
        HotManager.Instance.GameCheckInstallStart = GameCheckInstallStart;
        if (windowRoot != null)
        {
            HotManager.Instance.LoadHot(windowRoot.Transform);
        }
        else
        {
            World?.Log.Error("windowRoot is null: the update screen has no parent");
        }
    }

    protected override void Start() => World?.Log.Info("Test");

    /// Called by the update screen when nothing is left to download.
    public void GameCheckInstallStart() => HotNewInstallManager.Instance.Init(this, OnCheckInstellNew);

    /// The first-install check's completion: the install count decides whether the game starts.
    public void OnCheckInstellNew()
    {
        newInstallCount = HotNewInstallManager.Instance.newInstallCount;
        World?.Log.Info("newInstallCount:" + newInstallCount);
        switch (newInstallCount)
        {
            case HotNewInstallManager.CountSame:
                GameStart();
                break;
            case HotNewInstallManager.CountNoFile:
            case HotNewInstallManager.CountOther:
                HotNewInstallManager.Instance.ConfigNew();
                GameStart();
                break;
        }
    }

    /// Loads the hot-fix module, prepares the platform login and opens the login window.
    public void GameStart()
    {
        ILRuntimeManager.Instance.Init();
        World?.Log.Info("开始进入游戏...");
        ApplicationLayerManager.Instance.InitAwake();
        UIManagerTools.Instance.OpenUIQZLoginPanel();
    }

    /// Called once a login has succeeded and the user's id is stored.
    public void OnLoginFinished()
    {
        ApplicationLayerManager.Instance.Init(this);
        objAds?.SetActive(true);
        UIShowManager.Instance.Open(UIPanelId.UIQZHomePanel);
        UIManagerTools.Instance.CloseUIQZLoginPanel();
    }

    protected override void FrameTick()
    {
        var input = World?.Input;
        if (input?.GetKeyDown(Key.R) == true)
        {
            QZServerToolManager.Instance.DebugAllMsg();
        }
        // Forced win and loss, as if the stage had ended; a recorded stage takes them as input.
        if (input?.GetKeyDown(Key.F) == true)
        {
            ForceEnd(true);
        }

        if (input?.GetKeyDown(Key.G) == true)
        {
            ForceEnd(false);
        }
        // The module's open windows get their per-frame update (countdowns, loading bar).
        UIManager.Instance.OnUpdate();
        // A paused game (time scale 0) runs no fixed ticks; replies are still handled.
        if (World?.Time.TimeScale == 0)
        {
            NetMsgCenter.Instance.OnFixedUpdate();
        }
    }

    protected override void FixedTick() => NetMsgCenter.Instance.OnFixedUpdate();

    private static void ForceEnd(bool win)
    {
        if (QZ.Client.run.replay.LiveStageInput.Current is { } live)
        {
            live.Force(win);
        }
        else
        {
            QZAGuanKaManager.Instance.SetOnGameOver(win);
        }
    }

    protected override void OnDestroy()
    {
        StopListeningToLogin();
        int id = QZUserLoginManager.Instance.id;
        if (id != -1)
        {
            NetMsgCenter.Instance.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SOutGame, id);
        }

        HotManager.Instance.Destroy();
        ILRuntimeManager.Instance.Dispose();
        NetMsgCenter.Instance.Dispose();
        ApplicationLayerManager.Instance.OnDestroy();
        ObjectManager.Instance.ClearCache();
        ResourceManager.Instance.ClearCache();
    }

    private void ListenToLogin()
    {
        if (listensToLogin)
        {
            return;
        }

        QZUserLoginManager.Instance.AcLoginFinished += OnLoginFinished;
        listensToLogin = true;
    }

    private void StopListeningToLogin()
    {
        if (!listensToLogin)
        {
            return;
        }

        QZUserLoginManager.Instance.AcLoginFinished -= OnLoginFinished;
        listensToLogin = false;
    }
}
