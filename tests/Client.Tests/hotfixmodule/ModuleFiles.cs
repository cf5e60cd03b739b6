using System.Security.Cryptography;
using QZ.Client.hotfix;

namespace QZ.Client.Tests.hotfixmodule;

/// The real hot-fix module as the build left it (src/HotFix, same configuration as the
/// tests), signed with a key made for the test run.
public static class ModuleFiles
{
    public static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKeyPem => Key.ExportSubjectPublicKeyInfoPem();

    public static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
                    return dir.FullName;
            throw new DirectoryNotFoundException("QZ.sln not found above " + AppContext.BaseDirectory);
        }
    }

    private static string Folder
    {
        get
        {
            // tests/Client.Tests/bin/<Configuration>/net10.0/
            string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
            string folder = Path.Combine(RepositoryRoot, "src", "HotFix", "bin", configuration, "net10.0");
            if (!File.Exists(Path.Combine(folder, "HotILRuntime.dll")))
                throw new FileNotFoundException($"the hot-fix module is not built in {folder}; build src/HotFix (-c {configuration}) first");
            return folder;
        }
    }

    public static byte[] Dll => File.ReadAllBytes(Path.Combine(Folder, "HotILRuntime.dll"));

    public static byte[] Pdb => File.ReadAllBytes(Path.Combine(Folder, "HotILRuntime.pdb"));

    public static byte[] SignedDll(ECDsa? key = null) => HotFixSignature.Sign(Dll, Pdb, key ?? Key);
}
