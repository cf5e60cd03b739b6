/*
 * Supplies the tests with the module's DLL and PDB bytes, a signing key and the repository root.
 * SignedDll signs the DLL together with its PDB, and the rig gives PublicKeyPem to the hot-fix
 * manager, so a module signed with the default key loads and one signed with another key is
 * refused.
 */
using System.Security.Cryptography;
using QZ.Client.hotfix;

namespace QZ.Client.Tests.hotfixmodule;

/// The real hot-fix module (src/HotFix, built with the tests), signed with a key made for the
/// test run.
public static class ModuleFiles
{
    /// <summary>
    /// Created once per test run; the signature and the published PEM must both come from this same
    /// pair.
    /// </summary>
    public static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicKeyPem => Key.ExportSubjectPublicKeyInfoPem();

    public static string RepositoryRoot
    {
        get
        {
            // Climbs from the test output folder until a directory holds the solution file, and
            // throws once the root has no parent.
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

    // Copied beside the tests by this project's build.
    private static string Folder
    {
        get
        {
            string folder = Path.Combine(AppContext.BaseDirectory, "hotfix-module");
            if (!File.Exists(Path.Combine(folder, "HotILRuntime.dll")))
            {
                throw new FileNotFoundException($"the hot-fix module is not in {folder}; build tests/Client.Tests");
            }

            return folder;
        }
    }

    public static byte[] Dll => File.ReadAllBytes(Path.Combine(Folder, "HotILRuntime.dll"));

    public static byte[] Pdb => File.ReadAllBytes(Path.Combine(Folder, "HotILRuntime.pdb"));

    public static byte[] SignedDll(ECDsa? key = null) => HotFixSignature.Sign(Dll, Pdb, key ?? Key);
}
