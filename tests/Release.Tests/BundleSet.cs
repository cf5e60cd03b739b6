using System.Security.Cryptography;
using QZ.Client.hotfix;
using QZ.Engine.Bundles;

namespace QZ.Release.Tests;

/// A folder of built bundle files standing in for the content tool's output: the hot-fix
/// bundle and two content bundles of random bytes.
public sealed class BundleSet : IDisposable
{
    public const string HotFix = "framework_res_ilruntimehotfix_ilrhotfix";

    public BundleSet(int seed = 1, params string[] names)
    {
        Folder = Path.Combine(Path.GetTempPath(), "qz-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var random = new Random(seed);
        foreach (string name in names.Length > 0 ? names : [HotFix, "framework_res_uiprefabs", "framework_res_data_txconfig"])
        {
            var bytes = new byte[20_000 + random.Next(40_000)];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(Folder, name), name == HotFix ? ModuleBundle(bytes, Signer) : bytes);
        }
    }

    /// The key the module of the hot-fix bundle is signed with.
    public static ECDsa Signer { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKeyPem => Signer.ExportSubjectPublicKeyInfoPem();

    /// A bundle holding a module's two assets, the code signed by `signer` (or left unsigned).
    public static byte[] ModuleBundle(byte[] dll, ECDsa? signer)
    {
        byte[] pdb = [1, 2, 3, 4];
        byte[] code = signer == null ? dll : HotFixSignature.Sign(dll, pdb, signer);
        const string folder = "Assets/FrameWork/Res/ILRuntimeHotfix/ilrhotfix/";
        return BundleFile.Write([
            (folder + "HotILRuntime.dll.bytes", BundleAssetType.Text, code),
            (folder + "HotILRuntime.pdb.bytes", BundleAssetType.Text, pdb),
        ]);
    }

    public string Folder { get; }

    public string[] Names => Directory.GetFiles(Folder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    public byte[] Bytes(string name) => File.ReadAllBytes(Path.Combine(Folder, name));

    public void Dispose() => Directory.Delete(Folder, true);
}
