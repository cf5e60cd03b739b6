/*
 * Opens, shows, hides, updates and closes windows by name, tracking the live ones in mWindowDic.
 * Init must run before OpenWindow: it stores the scene roots and fills mRegisterDic, without which
 * names are refused as unregistered. OpenWindow creates the Window object, has Assets make its
 * scene instance, links the two, then runs OnAwake and OnShow; a destroying CloseWindow ends this
 * with OnClose and ReleaseObject. ILRuntimeManager decides whether a window is a script object or
 * a plain one, and Call hides that difference from the life cycle.
 */
using QZ.Client.hotfix;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.ui;

/// The window manager: the registry of window names with their levels and template folders,
/// the set of open windows, and their life cycle. Main thread only.
public class UIManager : Singleton<UIManager>
{
    public RectTransform? uiRoot;
    public RectTransform? uiWindRoot;
    public Camera? uiCamer;
    public EventSystem? uiEvent;
    public float uiCanvasRate;
    /// <summary>
    /// Holds one window per name. A window hidden by HideWindow stays in here, so OpenWindow can
    /// show it again instead of building another.
    /// </summary>
    public Dictionary<string, Window> mWindowDic = [];
    public Dictionary<string, Type> mRegisterDic = [];
    public Dictionary<string, int> mWindUsedPrfDic = [];

    private const string HotPrefix = "HotILRuntime.";
    private const string HotSuffix = "Window";

    /// <summary>
    /// The level doubles as the index into folders, so a window's template must lie in the folder
    /// at that position.
    /// </summary>
    private static readonly (string Name, int Level)[] registered =
    [
        ("UICMHomePanel", 0),
        ("UIQZHomeAPanel", 1),
        ("UIQZHeroSelectPanel", 1),
        ("UIQZHeroShuXingPanel", 1),
        ("UIQZDanYaoDuiHuanPanel", 1),
        ("UIQZLoginPanel", 2),
        ("UIQZFightAPanel", 3),
        ("UIQZLodingPanel", 4),
        ("UISettingPanel", 4),
    ];

    private static readonly string[] folders =
    [
        "Assets/GameMain/WVCommon/Res/UIPanel/uiComPanel01/",
        "Assets/GameMain/QZ/Res/UIPanels/ui1001/",
        "Assets/GameMain/QZ/Res/UIPanels/ui1002/",
        "Assets/GameMain/QZ/Res/UIPanels/ui1003/",
        "Assets/GameMain/QZ/Res/UIPanels/ui1004/",
    ];

    private IUIAssetSource? assets;

    /// Templates and sprites; the object pools and resource cache unless a test sets its own.
    public IUIAssetSource Assets
    {
        get => assets ??= new PoolAssetSource();
        set => assets = value;
    }

    /// The engine log of the running world.
    public Log Log => World.Current?.Log ?? fallbackLog;

    private static readonly Log fallbackLog = new();

    public void Init(RectTransform? mUIRoot, RectTransform? mWindowRoot, EventSystem? mUiEvent, Camera? mUICamer)
    {
        uiRoot = mUIRoot;
        uiWindRoot = mWindowRoot;
        uiEvent = mUiEvent;
        uiCamer = mUICamer;
        float screenHeight = World.Current?.Screen.Height ?? 1080;
        // Screen pixels per UI unit. The orthographic size is half the visible height, so size 540
        // gives 1080 / 1080 = 1 on a 1080-pixel screen and 2 on a 2160-pixel one. With no camera,
        // or a size of zero or less, the rate is 1, which also avoids the division by zero.
        uiCanvasRate = uiCamer != null && uiCamer.OrthographicSize > 0 ? screenHeight / (uiCamer.OrthographicSize * 2) : 1;
        RigisterWind();
        Log.Info("UI管理者初始化完成......");
    }

    public void RigisterWind()
    {
        mRegisterDic.Clear();
        foreach ((string name, _) in registered)
        {
            // Each name maps to the plain Window type, which CreateWindow instantiates outside
            // script mode; for script windows the entry only shows that the name is known.
            mRegisterDic[name] = typeof(Window);
        }

        Log.Info("注册完成");
    }

    public int GetUIHigh(string name)
    {
        foreach ((string n, int level) in registered)
        {
            if (n == name)
            {
                return level;
            }
        }

        return 0;
    }

    /// <summary>
    /// Level 2 and "UIQZLoginPanel" give
    /// "Assets/GameMain/QZ/Res/UIPanels/ui1002/UIQZLoginPanel.prefab". An index outside the folder
    /// table gives an empty path instead of an exception.
    /// </summary>
    public string GetPathByWindowName(string windName, int frequencyUsed)
        => frequencyUsed >= 0 && frequencyUsed < folders.Length ? folders[frequencyUsed] + windName + ".prefab" : "";

    /// <summary>
    /// Returns the tracked window if the name is already open, otherwise a new one, or null after a
    /// failed step.
    /// </summary>
    public Window? OpenWindow(string windName, bool isLoadNewSceneDestroy, bool isTop, object? paraList)
    {
        if (mWindowDic.TryGetValue(windName, out Window? open))
        {
            ShowWindow(windName, isTop, paraList);
            return open;
        }
        if (!mRegisterDic.TryGetValue(windName, out Type? windowType))
        {
            Log.Error("尝试创建的Window不存在注册,windName窗口名:" + windName);
            return null;
        }
        Window? window = CreateWindow(windName, windowType);
        if (window == null)
        {
            return null;
        }

        int level = GetUIHigh(windName);
        if (level == 0)
        {
            Log.Error("获取优先级失败:" + windName);
            return null;
        }
        mWindUsedPrfDic[windName] = level;
        SceneObject? instance = Assets.LoadInstaObj(GetPathByWindowName(windName, level), uiWindRoot?.Transform, isLoadNewSceneDestroy);
        if (instance == null)
        {
            Log.Error("创建窗口失败,实例化失败:" + windName);
            return null;
        }
        // The links are set before OnAwake so that the window can already reach its scene object
        // and name there.
        window.objName = instance.Name;
        window.MyGameObj = instance;
        window.MyWindowName = windName;
        window.MyTransform = instance.Transform;
        Call(window, "OnAwake", paraList);
        if (isTop)
        {
            instance.Transform.SetAsLastSibling();
        }

        Call(window, "OnShow", paraList);
        // Tracked only after OnAwake and OnShow have run, so a lookup by name from inside those
        // two callbacks does not find this window yet.
        mWindowDic.TryAdd(windName, window);
        return window;
    }

    public void ShowWindow(string windName, bool isTop, object? parms)
        => ShowWindow(FindWindowByName<Window>(windName), isTop, parms);

    public void ShowWindow(Window? window, bool isTop, object? parms)
    {
        // A window that is already active is left alone: OnShow does not run again, and the new
        // parameters and isTop are ignored.
        if (window?.MyGameObj is not { } obj || obj.ActiveSelf)
        {
            return;
        }

        obj.SetActive(true);
        if (isTop)
        {
            obj.Transform.SetAsLastSibling();
        }

        Call(window, "OnShow", parms);
    }

    public void HideWindow(string windName) => HideWindow(FindWindowByName<Window>(windName));

    public void HideWindow(Window? window)
    {
        if (window == null)
        {
            return;
        }

        // OnHide runs while the object is still active; deactivation follows.
        Call(window, "OnHide");
        window.MyGameObj?.SetActive(false);
    }

    public void CloseWindow(string windName, bool isDestory) => CloseWindow(FindWindowByName<Window>(windName), isDestory);

    public void CloseWindow(Window? window, bool isDestory)
    {
        if (window == null)
        {
            return;
        }

        // The entry is removed only if it holds this very window, so closing an older window
        // leaves a newer one of the same name tracked.
        if (mWindowDic.TryGetValue(window.MyWindowName, out Window? tracked) && tracked == window)
        {
            mWindowDic.Remove(window.MyWindowName);
        }

        if (!isDestory)
        {
            HideWindow(window);
            return;
        }
        Call(window, "OnClose");
        if (window.MyGameObj == null)
        {
            Log.Error("关闭窗口失败,因为找不到窗口的实例化OBJ");
            return;
        }
        Assets.ReleaseObject(window.MyGameObj);
    }

    public void CloseAllWindow()
    {
        // Walks a copy because CloseWindow removes entries from the dictionary during the loop. A
        // window opened by some OnClose is not in the copy and stays open.
        foreach (Window window in mWindowDic.Values.ToList())
        {
            CloseWindow(window, true);
        }
    }

    public Window? SwitchOnlyWindow(string windName, bool isLoadNewSceneDestroy, bool isTop, object? paraList)
    {
        CloseAllWindow();
        return OpenWindow(windName, isLoadNewSceneDestroy, isTop, paraList);
    }

    /// <summary>
    /// The flag is passed on unchanged: true activates the UI root, false deactivates it.
    /// </summary>
    public void HideUIRoot(bool isActive) => uiRoot?.Owner.SetActive(isActive);

    public void OnUpdate()
    {
        // Windows get per-frame updates only in script mode.
        if (!ILRuntimeManager.Instance.isHot)
        {
            return;
        }
        // A window's update may open or close windows: it walks a copy, kept between frames.
        updating.Clear();
        updating.AddRange(mWindowDic.Values);
        for (int i = 0; i < updating.Count; i++)
        {
            Call(updating[i], "OnUpdate");
        }

        // Emptied again so the list does not keep closed windows reachable until the next frame.
        updating.Clear();
    }

    private readonly List<Window> updating = new();

    public void SendMessageToWindow(string windName, UIMsgID msgID, object? paraList)
    {
        // A window hidden by HideWindow still receives messages, since the lookup goes by tracking
        // and not by visibility.
        if (FindWindowByName<Window>(windName) is { } window)
        {
            window.OnSendMessage(windName, msgID, paraList);
        }
        else
        {
            Log.Error("没找到该UI:" + windName);
        }
    }

    public void SetNormalSelectObj(SceneObject? obj)
    {
        EventSystem? events = uiEvent ?? EventSystem.Current;
        if (events != null)
        {
            events.firstSelectedGameObject = obj;
        }
    }

    /// <summary>
    /// Null both for a name that is not tracked and for a window that is not a T.
    /// </summary>
    public T? FindWindowByName<T>(string windName) where T : Window
        => mWindowDic.TryGetValue(windName, out Window? window) ? window as T : null;

    private Window? CreateWindow(string windName, Type windowType)
    {
        ILRuntimeManager hot = ILRuntimeManager.Instance;
        if (hot.isHot)
        {
            Log.Info("windName:" + windName);
            // For "UIQZLoginPanel" this is "HotILRuntime.UIQZLoginPanelWindow"; the script class
            // must have exactly this name. It is kept in HotClassName because Call needs it for
            // each later invocation.
            string className = HotPrefix + windName + HotSuffix;
            if (hot.AppDomain?.Instantiate<Window>(className) is not { } script)
            {
                return null;
            }

            script.HotClassName = className;
            script.IsHot = true;
            return script;
        }
        try
        {
            if (Activator.CreateInstance(windowType) is Window plain)
            {
                // A missing constructor, an abstract type or a throwing constructor ends in the
                // same logged error and null as a failed cast.
                return plain;
            }
        }
        catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
        {
        }
        Log.Error("创建窗口失败,实例化失败:" + windName);
        return null;
    }

    /// Script windows get the call by name; plain windows through their virtual operation.
    private void Call(Window window, string method, params object?[] args)
    {
        // OnAwake and OnShow must be passed one argument, as the switch below reads args[0]. A
        // null paraList is fine: its static type is object, so it arrives as a one-element array
        // holding null.
        if (window.IsHot && ILRuntimeManager.Instance.AppDomain is { } domain)
        {
            domain.Invoke(window.HotClassName, method, window, args);
            return;
        }
        switch (method)
        {
            case "OnAwake": window.OnAwake(args[0]); break;
            case "OnShow": window.OnShow(args[0]); break;
            case "OnHide": window.OnHide(); break;
            case "OnClose": window.OnClose(); break;
            case "OnUpdate": window.OnUpdate(); break;
        }
    }
}
