using System.Diagnostics;
using System.Security.Cryptography;
using QZ.Client.hotfix;
using QZ.ContentBuilder.Bundles;

namespace QZ.ContentBuilder.HotFix;

/// Builds the hot-fix module and turns its DLL and PDB into the two signed text assets the
/// client loads: "…/HotILRuntime.dll.bytes" (the DLL with its signature appended) and
/// "…/HotILRuntime.pdb.bytes".
public static class HotFixModule
{
    public const string AssetFolder = "Assets/FrameWork/Res/ILRuntimeHotfix/ilrhotfix/";
    public const string DllAsset = AssetFolder + "HotILRuntime.dll.bytes";
    public const string PdbAsset = AssetFolder + "HotILRuntime.pdb.bytes";

    /// Runs "dotnet build" on the module project in its own output folder (a separate folder
    /// would rebuild the client it references beside the solution's build); returns the folder
    /// that holds the built DLL and PDB.
    /// <exception cref="InvalidOperationException">The build failed; the message holds its output.</exception>
    public static string Build(string project, string configuration)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "build", project, "-c", configuration, "-nologo", "-v", "q", "-getProperty:TargetPath" })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        string printed = output.GetAwaiter().GetResult();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"building {project} failed:\n{printed}{error.GetAwaiter().GetResult()}");
        }
        // With -getProperty the build prints only the property's value.
        string targetPath = printed.Trim();
        return Path.GetDirectoryName(targetPath) ?? throw new InvalidOperationException($"building {project} gave no output path");
    }

    /// Signs the built module found in moduleDir and writes its two assets under stagingDir.
    /// <exception cref="FileNotFoundException">The DLL or PDB is missing.</exception>
    public static IReadOnlyList<SourceAsset> SignAndStage(string moduleDir, ECDsa key, string stagingDir)
    {
        byte[] dll = File.ReadAllBytes(Path.Combine(moduleDir, "HotILRuntime.dll"));
        byte[] pdb = File.ReadAllBytes(Path.Combine(moduleDir, "HotILRuntime.pdb"));
        Directory.CreateDirectory(stagingDir);
        string dllFile = Path.Combine(stagingDir, "HotILRuntime.dll.bytes");
        string pdbFile = Path.Combine(stagingDir, "HotILRuntime.pdb.bytes");
        // ECDSA signatures differ on every run; an unchanged module keeps its signed bytes so the
        // bundle build sees that nothing changed.
        if (!StillSigned(dllFile, dll, pdb, key))
        {
            File.WriteAllBytes(dllFile, HotFixSignature.Sign(dll, pdb, key));
        }

        if (!File.Exists(pdbFile) || !File.ReadAllBytes(pdbFile).AsSpan().SequenceEqual(pdb))
        {
            File.WriteAllBytes(pdbFile, pdb);
        }

        return [new SourceAsset(DllAsset, dllFile), new SourceAsset(PdbAsset, pdbFile)];
    }

    private static bool StillSigned(string file, byte[] dll, byte[] pdb, ECDsa key)
        => File.Exists(file)
           && HotFixSignature.TryVerify(File.ReadAllBytes(file), pdb, key, out byte[] body, out _)
           && body.AsSpan().SequenceEqual(dll);
}
