/*
 * Points the client's process-wide singletons (hot-fix, window, network and login managers) at one
 * new world, so a window test can open real windows without running the app's own start-up. The
 * constructor does the whole set-up in order: configuration files, world, scene objects, hot-fix
 * module, window manager, network, then the module's start. A test then opens windows through
 * UIManager, drives them with Click and Type, which step the world themselves, and finds controls
 * with ScreenRect. The singletons outlive a scene, so the constructor clears what an earlier one
 * left, and two scenes must not be alive at once.
 */
using System.Numerics;
using System.Security.Cryptography;
using QZ.Client.account;
using QZ.Client.hotfix;
using QZ.Client.net;
using QZ.Client.ui;
using QZ.Engine;
using QZ.Engine.Input;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Rendering;
using QZ.Engine.Resources;
using QZ.Engine.Scene;
using QZ.Engine.Templates;
using QZ.Engine.UI;

namespace QZ.App.Tests.LoginWindow;

/// A client world at 1280x720 with the signed hot-fix module, the window manager on the
/// layouts and sprites of content/ui, and the message centre connected to a listener on
/// 127.0.0.1. Built on the thread that draws it.
public sealed class LoginScene : IDisposable
{
    /// <summary>
    /// The world's screen, the vertical flips in ScreenRect and Click, and the row stride of tests
    /// that index captured pixels share this size; a captured frame holds 1280 x 720 x 4 =
    /// 3,686,400 bytes.
    /// </summary>
    public const int Width = 1280;
    public const int Height = 720;

    private readonly string root = Directory.CreateTempSubdirectory("qz-login-window-").FullName;

    public LoginScene(int serverPort)
    {
        string streaming = Path.Combine(root, "data", "StreamingAssets", "ConfigData");
        Directory.CreateDirectory(streaming);
        foreach (string file in Directory.GetFiles(Path.Combine(RepositoryRoot, "content", "defaults"), "*.xml"))
        {
            File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)));
        }

        World = new World(new WorldOptions
        {
            Log = new Log(null, Sink),
            Folders = new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "persistent")),
            ScreenWidth = Width,
            ScreenHeight = Height,
        });
        World.MakeCurrent();
        // Start is the component passed to the Init calls below, and its fixed ticks, run by
        // World.Step, are what empties the network queue here.
        Start = World.Create("GameStart").AddComponent<DrainComponent>();

        SceneObject uiRoot = World.Create("UIRoot");
        uiRoot.AddComponent<Canvas>();
        RectTransform rootRect = uiRoot.AddComponent<RectTransform>().Stretch();
        RectTransform windows = World.Create("WindowRoot", uiRoot.Transform).AddComponent<RectTransform>().Stretch();
        EventSystem events = World.Create("EventSystem").AddComponent<EventSystem>();

        // A new key pair for each scene: the module is signed with the private half and the
        // manager gets the public half, so the two match without a key file.
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] dll = HotFixSignature.Sign(ModuleFile("HotILRuntime.dll"), ModuleFile("HotILRuntime.pdb"), key);
        byte[] pdb = ModuleFile("HotILRuntime.pdb");
        ILRuntimeManager hot = ILRuntimeManager.Instance;
        // The manager may still hold the domain of an earlier scene; it is released and set to
        // null before this scene's module is put in place.
        hot.appDomain?.Dispose();
        hot.appDomain = null;
        hot.isHot = true;
        hot.PublicKey = key.ExportSubjectPublicKeyInfoPem();
        // Answers just the manager's own two module paths, with the signed dll and the pdb it was
        // signed with; other paths give null.
        hot.LoadTextAsset = path => path == hot.abDllPath ? dll : path == hot.abPBDPath ? pdb : null;

        UIManager manager = UIManager.Instance;
        // Windows and prefabs recorded by an earlier scene belong to that scene's world, so both
        // tables are emptied before Init.
        manager.mWindowDic.Clear();
        manager.mWindUsedPrfDic.Clear();
        manager.Assets = new ContentAssets(World);
        manager.Init(rootRect, windows, events, null);

        // Drops the earlier scene's connection first; the address and port must be set before
        // Init, which comes last.
        NetMsgCenter.Instance.Dispose();
        NetMsgCenter.Instance.Log = World.Log;
        NetMsgCenter.Instance.Settings = new NetSettings { ServerAddress = "127.0.0.1", ServerPort = serverPort };
        NetMsgCenter.Instance.Init(Start);
        QZUserLoginManager.Instance.CredentialStore = null;
        WVUserSetInYingSiManager.Instance.Init(Start);
        string settings = Path.Combine(root, "persistent", "ConfigData", QZUserLoginManager.SettingFileName);
        // Steps the world until the settings file appears in the persistent folder, for at most
        // 500 steps, about 8.3 seconds of world time, and then goes on to the module's start.
        for (int i = 0; i < 500 && !File.Exists(settings); i++)
        {
            World.Step(1 / 60.0);
        }

        hot.Init();
        World.Step(1 / 60.0);
    }

    public World World { get; }
    public MemoryLogSink Sink { get; } = new();
    public Component Start { get; }

    public static string RepositoryRoot
    {
        // Walks up from the test's output folder to the first folder that holds QZ.sln, so it
        // works from any depth inside the repository and throws outside it.
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
                {
                    return dir.FullName;
                }
            }

            throw new DirectoryNotFoundException("QZ.sln not found above " + AppContext.BaseDirectory);
        }
    }

    /// The module as the build left it in src/HotFix, for the tests' own configuration.
    public static byte[] ModuleFile(string name)
    {
        // The configuration is the name of the folder above the output folder: bin/Debug/net10.0
        // gives Debug. The trailing separator is trimmed first so that Parent is that folder.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        string file = Path.Combine(RepositoryRoot, "src", "HotFix", "bin", configuration, "net10.0", name);
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"the hot-fix module is not built: {file}; build src/HotFix (-c {configuration}) first");
        }

        return File.ReadAllBytes(file);
    }

    /// The renderer with every character of the windows baked into its font.
    public static Engine.Raylib.RaylibRenderer Renderer() => new(
        new Engine.Raylib.FontAtlas(Path.Combine(AppContext.BaseDirectory, AppMain.FontPath), 64, WindowTexts.Collect(ModuleFile("HotILRuntime.dll"))),
        new Log());

    /// Screen pixels (origin top-left) of a control's rectangle.
    public static (float X, float Y, float W, float H) ScreenRect(Component control)
    {
        // Layout rectangles are in canvas units with y growing upwards, so they are scaled to
        // pixels and flipped. At scale 1, a control with Y 100 and height 50 has its top at 720 -
        // 150 = 570.
        RectTransform rt = control.Owner.GetComponent<RectTransform>()!;
        float k = rt.Canvas!.ScaleFactor;
        UIRect r = rt.Rect;
        return (r.X * k, Height - (r.Y + r.Height) * k, r.Width * k, r.Height * k);
    }

    public void Click(Component control)
    {
        // The mouse position counts y from the bottom, so the centre is flipped back: a top of 570
        // and height of 50 give 720 - 595 = 125. Press and release each get a step of their own,
        // so the world sees both states.
        var (x, y, w, h) = ScreenRect(control);
        World.Input.MousePosition = new Vector2(x + w / 2, Height - (y + h / 2));
        World.Input.SetMouseButton(MouseButton.Left, true);
        World.Step(1 / 60.0);
        World.Input.SetMouseButton(MouseButton.Left, false);
        World.Step(1 / 60.0);
    }

    public void Type(string text)
    {
        // The text carries no target, so the field that should receive it must be clicked first.
        World.Input.AddText(text);
        World.Step(1 / 60.0);
    }

    public void Dispose()
    {
        // Windows close while the network centre and the module's domain still exist; those two go
        // afterwards. A temporary folder that cannot be deleted because of an IOException does not
        // fail the test.
        UIManager.Instance.CloseAllWindow();
        NetMsgCenter.Instance.Dispose();
        ILRuntimeManager.Instance.appDomain?.Dispose();
        ILRuntimeManager.Instance.appDomain = null;
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    /// Drains the network queue each fixed tick, as the start-up component does.
    private sealed class DrainComponent : Component
    {
        protected override void FixedTick() => NetMsgCenter.Instance.OnFixedUpdate();
    }

    /// Window layouts and kit sprites read from content/ui like a built-in resources folder.
    private sealed class ContentAssets : IUIAssetSource
    {
        private readonly World world;
        private readonly BuiltinResources resources = new(Path.Combine(RepositoryRoot, "content", "ui"));

        public ContentAssets(World world)
        {
            this.world = world;
            // Registers the component types of the client's assembly before the first layout is
            // loaded.
            ComponentRegistry.Default.RegisterAssembly(typeof(UIManager).Assembly);
        }

        /// <summary>
        /// Each call makes a new instance of the template under the given parent, or returns null
        /// when the path has no template.
        /// </summary>
        public SceneObject? LoadInstaObj(string path, Transform? parent, bool bClear)
            => resources.Load<SceneObject>(path) is { } template ? world.Instantiate(template, parent) : null;

        public void ReleaseObject(SceneObject instance) => instance.Destroy();

        public Sprite? LoadSprite(string path) => resources.Load<Sprite>(path);
    }
}
