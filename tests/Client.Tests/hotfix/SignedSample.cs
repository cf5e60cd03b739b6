using System.Security.Cryptography;
using QZ.Client.hotfix;

namespace QZ.Client.Tests.hotfix;

/// The sample module's bytes, signed with a key made for the test run.
public static class SignedSample
{
    public static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKeyPem => Key.ExportSubjectPublicKeyInfoPem();

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "hotfix-sample");

    public static byte[] Dll => File.ReadAllBytes(Path.Combine(Folder, "HotFixSample.dll"));

    public static byte[] Pdb => File.ReadAllBytes(Path.Combine(Folder, "HotFixSample.pdb"));

    public static byte[] SignedDll(ECDsa? key = null) => HotFixSignature.Sign(Dll, Pdb, key ?? Key);

    /// Module loads so far in this process (the sample's module initializer counts them).
    public static int Loads => AppContext.GetData("HotFixSample.Loads") is int n ? n : 0;
}
