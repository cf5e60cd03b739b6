using System.Numerics;
using System.Security.Cryptography;
using QZ.Client.startup;
using QZ.Client.ui;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Scene;

namespace QZ.Client.hotfix;

/// Owns the hot-fix module: loads its two assets from the resource cache, checks their
/// signature against the configured public key before any of the module's code is loaded,
/// and registers what the module needs to extend host classes. Main thread only.
public class ILRuntimeManager : Singleton<ILRuntimeManager>
{
    public bool isHot = true;
    public HotDomain? appDomain;
    public MemoryStream? fs;
    public MemoryStream? p;
    public string abDllPath = "Assets/FrameWork/Res/ILRuntimeHotfix/ilrhotfix/HotILRuntime.dll.bytes";
    public string abPBDPath = "Assets/FrameWork/Res/ILRuntimeHotfix/ilrhotfix/HotILRuntime.pdb.bytes";

    /// The module signer's public key (PEM or base64 SubjectPublicKeyInfo), from the client
    /// settings key "HotFix:PublicKey". Without a valid key every module is refused.
    public string? PublicKey { get; set; }

    /// Reads a text asset's bytes by path; the resource cache unless a test sets its own.
    public Func<string, byte[]?> LoadTextAsset { get; set; } = HotFixAssets.Load;

    public HotDomain? AppDomain => appDomain;

    private static readonly Log fallbackLog = new();

    private static Log Log => World.Current?.Log ?? fallbackLog;

    public void Init() => LoadHotfixAssembly();

    public void LoadHotfixAssembly()
    {
        if (appDomain == null)
        {
            appDomain = new HotDomain(Log.Error);
            byte[]? dll = LoadTextAsset(abDllPath);
            if (dll == null)
            {
                Log.Error("HotILRuntime.dll is null");
                return;
            }
            byte[]? pdb = LoadTextAsset(abPBDPath);
            if (pdb == null)
            {
                Log.Error("HotILRuntime.pdb is null");
                return;
            }
            LoadVerified(dll, pdb);
        }
        InitILRuntime();
    }

    public void InitILRuntime()
    {
        HotDomain domain = appDomain ??= new HotDomain(Log.Error);
        domain.RegisterMethodDelegate(typeof(int));
        domain.RegisterMethodDelegate(typeof(float));
        domain.RegisterMethodDelegate(typeof(string));
        domain.RegisterMethodDelegate(typeof(bool));
        domain.RegisterMethodDelegate(typeof(object));
        domain.RegisterDelegateConvertor<Action<object>>(Wrap<Action<object>>);
        domain.RegisterDelegateConvertor<TestDelegateMeth>(Wrap<TestDelegateMeth>);
        domain.RegisterDelegateConvertor<Action>(Wrap<Action>);
        domain.RegisterDelegateConvertor<Action<bool>>(Wrap<Action<bool>>);
        domain.RegisterMethodDelegate(typeof(string), typeof(SceneObject), typeof(object), typeof(object), typeof(object));
        HotFixAssets.RegisterLoadCallbackConvertor(domain);
        domain.RegisterDelegateConvertor<Action<float>>(Wrap<Action<float>>);
        domain.RegisterCrossBindingAdaptor(new ILRCoroutineAdapter());
        domain.RegisterCrossBindingAdaptor(new ILRMonoBehaviourAdapter());
        domain.RegisterCrossBindingAdaptor(new WindowAdapter());
        domain.RegisterValueTypeBinder(typeof(Vector3));
        domain.RegisterValueTypeBinder(typeof(Quaternion));
        domain.RegisterValueTypeBinder(typeof(Vector2));
        Log.Info("热更新模块注册完成: 委托、适配器与值类型绑定已登记,新增宿主接口请同步更新绑定表");
        domain.RegisterCLRBindings(HostBindings.Types);
    }

    public void OnHotFixLoaded()
    {
    }

    public void Dispose()
    {
        fs?.Close();
        p?.Close();
        fs = null;
        p = null;
        Log.Info("释放了ILRuntime管理类");
    }

    private void LoadVerified(byte[] codeAsset, byte[] pdb)
    {
        using ECDsa? key = HotFixSignature.ImportPublicKey(PublicKey);
        if (key == null)
        {
            Log.Error("hot-fix module refused: no valid public key is configured (HotFix:PublicKey)");
            return;
        }
        if (!HotFixSignature.TryVerify(codeAsset, pdb, key, out byte[] dll, out string error))
        {
            Log.Error("hot-fix module refused: " + error);
            return;
        }
        fs = new MemoryStream(dll, writable: false);
        p = new MemoryStream(pdb, writable: false);
        try
        {
            appDomain!.LoadAssembly(fs, p);
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException or ArgumentException or InvalidOperationException)
        {
            Log.Error("hot-fix module could not be loaded: " + e.Message);
        }
    }

    /// A host delegate of type T whose invocation invokes the module's delegate.
    private static Delegate Wrap<T>(Delegate scriptDelegate) where T : Delegate
        => Delegate.CreateDelegate(typeof(T), scriptDelegate, "Invoke");
}
