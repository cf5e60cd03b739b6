/*
 * Covers loading of the signed hot-fix module: a good one, refused ones, missing assets and the
 * signature format itself. HotRig supplies the bytes and key through ILRuntimeManager's hooks, and
 * Init then reads, verifies and registers them. SignedSample.Loads, raised by the sample's module
 * initializer, tells whether any of the module's code ran. LoadedRig is the shared way to a
 * working module, which AdapterTests uses too.
 */
using System.Security.Cryptography;
using QZ.Client.hotfix;
using QZ.Client.Tests.ui.windows;

namespace QZ.Client.Tests.hotfix;

[Collection(SharedStateCollection.Name)]
public class ILRuntimeManagerTests
{
    private const string Dll = "Assets/FrameWork/Res/ILRuntimeHotfix/ilrhotfix/HotILRuntime.dll.bytes";
    private const string Pdb = "Assets/FrameWork/Res/ILRuntimeHotfix/ilrhotfix/HotILRuntime.pdb.bytes";

    /// A rig whose resource cache holds the given module assets.
    public static WindowRig HotRig(byte[]? dll, byte[]? pdb, string? publicKey)
    {
        var rig = new WindowRig(hot: true);
        ILRuntimeManager m = ILRuntimeManager.Instance;
        m.PublicKey = publicKey;
        // The paths must match the constants exactly; any other request gets null, as does an
        // asset the test left out.
        m.LoadTextAsset = path => path == Dll ? dll : path == Pdb ? pdb : null;
        return rig;
    }

    public static WindowRig LoadedRig()
    {
        WindowRig rig = HotRig(SignedSample.SignedDll(), SignedSample.Pdb, SignedSample.PublicKeyPem);
        ILRuntimeManager.Instance.Init();
        // Checked here so that a load failure shows up at once and not as a confusing error in the
        // calling test.
        Assert.NotNull(ILRuntimeManager.Instance.AppDomain!.Module);
        return rig;
    }

    [Fact]
    public void SignedModuleLoadsAndRegistersAdaptersDelegatesAndBinders()
    {
        // The counter covers the whole process and other tests raise it too, so the difference is
        // compared and not the value.
        int before = SignedSample.Loads;
        WindowRig rig = LoadedRig();
        HotDomain domain = ILRuntimeManager.Instance.AppDomain!;
        Assert.NotNull(domain.Instantiate("HotILRuntime.UIQZLoginPanelWindow"));
        // Read after Instantiate because .NET runs a module initializer no later than the first
        // use of the module's code.
        Assert.Equal(before + 1, SignedSample.Loads);
        Assert.Equal([typeof(IEnumerator<object>), typeof(QZ.Engine.Scene.Component), typeof(QZ.Client.ui.Window)],
            domain.Adaptors.Select(a => a.BaseCLRType));
        Assert.Equal(3, domain.ValueTypeBinders.Count);
        Assert.Empty(rig.Errors);
        Assert.NotNull(ILRuntimeManager.Instance.fs);

        int got = 0;
        // Wraps the module-style Action<int> in the host's own delegate type; calling the host
        // delegate must reach the lambda with its argument intact.
        TestDelegateMeth host = domain.ConvertDelegate<TestDelegateMeth>(new Action<int>(v => got = v))!;
        host(42);
        Assert.Equal(42, got);

        ILRuntimeManager.Instance.Dispose();
        Assert.Null(ILRuntimeManager.Instance.fs);
        Assert.Contains("释放了ILRuntime管理类", rig.Infos);
    }

    /// <summary>
    /// The first item must match a case label in the switch of the test below; an unknown label
    /// would leave the module valid and the test would fail for want of an error.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "unsigned", "hot-fix module refused: hot-fix module is not signed" },
        { "dll byte changed", "hot-fix module refused: hot-fix module signature does not match" },
        { "pdb byte changed", "hot-fix module refused: hot-fix module signature does not match" },
        { "other signer", "hot-fix module refused: hot-fix module signature does not match" },
        { "no key configured", "hot-fix module refused: no valid public key is configured (HotFix:PublicKey)" },
        { "not a P-256 key", "hot-fix module refused: no valid public key is configured (HotFix:PublicKey)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnUnsignedOrAlteredModuleIsRefusedAndNothingOfItRuns(string change, string error)
    {
        // SignedDll and Pdb read the files again on each call, so the bytes flipped below are this
        // test's own arrays.
        byte[] dll = SignedSample.SignedDll(), pdb = SignedSample.Pdb;
        string? key = SignedSample.PublicKeyPem;
        switch (change)
        {
            case "unsigned": dll = SignedSample.Dll; break;
            case "dll byte changed": dll[dll.Length / 2] ^= 0x01; break;
            case "pdb byte changed": pdb[pdb.Length / 2] ^= 0x01; break;
            case "other signer": dll = SignedSample.SignedDll(ECDsa.Create(ECCurve.NamedCurves.nistP256)); break;
            case "no key configured": key = null; break;
            // A well-formed key on another curve is treated like no key at all, hence the same
            // error text as for null.
            case "not a P-256 key": key = ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportSubjectPublicKeyInfoPem(); break;
        }
        int before = SignedSample.Loads;
        WindowRig rig = HotRig(dll, pdb, key);
        ILRuntimeManager.Instance.Init();

        Assert.Equal([error], rig.Errors);
        Assert.Null(ILRuntimeManager.Instance.AppDomain!.Module);
        Assert.Null(ILRuntimeManager.Instance.fs);
        // An unchanged count shows that the refusal came before any module code could run.
        Assert.Equal(before, SignedSample.Loads);
        // Registration still runs; the login window simply cannot be made.
        Assert.NotEmpty(ILRuntimeManager.Instance.AppDomain.Adaptors);
        Assert.Null(rig.Manager.OpenWindow("UIQZLoginPanel", true, true, null));
        Assert.Empty(rig.Assets.Loaded);
    }

    /// <summary>
    /// Each row withholds one asset. Unlike a refused signature, where the adaptors are still
    /// registered, a missing asset ends Init before that step.
    /// </summary>
    [Theory]
    [InlineData(true, false, "HotILRuntime.dll is null")]
    [InlineData(false, true, "HotILRuntime.pdb is null")]
    public void MissingAssetsStopBeforeRegistration(bool dllMissing, bool pdbMissing, string error)
    {
        WindowRig rig = HotRig(dllMissing ? null : SignedSample.SignedDll(), pdbMissing ? null : SignedSample.Pdb, SignedSample.PublicKeyPem);
        ILRuntimeManager.Instance.Init();
        Assert.Equal([error], rig.Errors);
        Assert.Empty(ILRuntimeManager.Instance.AppDomain!.Adaptors);
    }

    [Fact]
    public void SignatureFormatRoundTripsAndRejectsTruncation()
    {
        byte[] signed = SignedSample.SignedDll();
        Assert.Equal(SignedSample.Dll.Length + HotFixSignature.TrailerSize, signed.Length);
        Assert.True(HotFixSignature.TryVerify(signed, SignedSample.Pdb, SignedSample.Key, out byte[] dll, out _));
        Assert.Equal(SignedSample.Dll, dll);
        // Moving bytes between the two files breaks the signature too.
        byte[] pdb = SignedSample.Pdb;
        // The last dll byte is cut out here and put in front of the pdb below. Dll and pdb joined
        // give the same bytes as before, so the signature has to cover where one ends, too.
        byte[] shifted = [.. signed[..(SignedSample.Dll.Length - 1)], .. signed[SignedSample.Dll.Length..]];
        Assert.False(HotFixSignature.TryVerify(shifted, [signed[SignedSample.Dll.Length - 1], .. pdb], SignedSample.Key, out _, out _));
        // Ten bytes cannot hold a whole trailer, so the result is "not signed" and not a mismatch.
        Assert.False(HotFixSignature.TryVerify(signed[..10], pdb, SignedSample.Key, out _, out string error));
        Assert.Equal("hot-fix module is not signed", error);
        Assert.Null(HotFixSignature.ImportPublicKey("not a key"));
        // A bare base64 key is accepted as well as the PEM text that the other tests pass.
        Assert.NotNull(HotFixSignature.ImportPublicKey(Convert.ToBase64String(SignedSample.Key.ExportSubjectPublicKeyInfo())));
    }
}
