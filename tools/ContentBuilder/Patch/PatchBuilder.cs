/*
 * Turns a folder of built bundles into one patch set in the bucket. Build checks the options, has
 * SelectFiles settle the names, then loads the version file or starts an empty one and finds the
 * line for the game version. CopyFile puts each bundle under its key and returns the record that
 * describes it. The version file is written last, so a copy that fails leaves it unchanged.
 */
using System.Globalization;
using System.Security.Cryptography;
using QZ.Client.data;
using QZ.Client.hotupdate;

namespace QZ.ContentBuilder.Patch;

/// Writes one patch set into a bucket folder: its bundle files under their keys, and the
/// version file with the new set appended to its line (the line is created when missing).
public static class PatchBuilder
{
    /// Returns the patch set written.
    /// <exception cref="PatchBuildException">A file is missing or not a plain name, no file is
    /// taken, or a version text is malformed.</exception>
    public static Patches Build(PatchSetOptions options)
    {
        // Each dot-separated part must parse as an integer, so "1.0.x" is refused before anything
        // is written.
        if (HotPatchManager.GetOffcialVersion(options.GameVersion) == null || options.GameVersion.Split('.').Any(p => !int.TryParse(p, out _)))
        {
            throw new PatchBuildException($"version '{options.GameVersion}' must be three numbers");
        }

        // The parsed address is only a check; CopyFile builds the URLs from the text as given.
        if (!Uri.TryCreate(options.BaseUrl, UriKind.Absolute, out var baseUri) || baseUri.Scheme is not ("http" or "https"))
        {
            throw new PatchBuildException($"base address '{options.BaseUrl}' must be an http or https URL");
        }

        var names = SelectFiles(options);
        string versionFile = Path.Combine(options.BucketDir, PatchLayout.ServerInfoKey);
        // A missing file starts an empty list, but one that reads as null stops the build: going
        // on with an empty list would overwrite the sets already recorded.
        var info = File.Exists(versionFile) ? HotPatchManager.ReadVersionFile(versionFile)
            ?? throw new PatchBuildException($"{versionFile} is not a version file") : new ServerInfo();
        var line = info.GameVersion.FirstOrDefault(v => v.Version == options.GameVersion);
        if (line == null)
        {
            line = new GameVersion { Version = options.GameVersion };
            info.GameVersion.Add(line);
        }
        string patchVersion = options.PatchVersion ?? NextPatchVersion(line);
        // The number becomes a folder in the key and a segment of the URL, so a path is refused.
        if (!PatchCheck.IsPlainFileName(patchVersion))
        {
            throw new PatchBuildException($"patch number '{patchVersion}' must be a plain name");
        }

        var set = new Patches { Version = patchVersion, Des = options.Description };
        foreach (string name in names)
        {
            set.Files.Add(CopyFile(options, patchVersion, name));
        }

        // Building an existing number again replaces its entry and moves it to the end of the
        // line.
        line.Patches.RemoveAll(p => p.Version == patchVersion);
        line.Patches.Add(set);
        Directory.CreateDirectory(Path.GetDirectoryName(versionFile)!);
        XMLTools.XmlSer(info, versionFile);
        return set;
    }

    private static List<string> SelectFiles(PatchSetOptions options)
    {
        if (!Directory.Exists(options.BundleDir))
        {
            throw new PatchBuildException($"bundle folder not found: {options.BundleDir}");
        }

        // An explicit list keeps its order; a folder scan is sorted ordinally so the entries come
        // out in the same order on any machine. An empty list is not null, so it reaches the count
        // check below.
        var names = options.Files?.ToList()
            ?? Directory.GetFiles(options.BundleDir).Select(Path.GetFileName).OfType<string>()
                .Where(n => !n.StartsWith('.') && !n.EndsWith(".manifest", StringComparison.Ordinal))
                .OrderBy(n => n, StringComparer.Ordinal).ToList();
        foreach (string name in names)
        {
            if (!PatchCheck.IsPlainFileName(name))
            {
                throw new PatchBuildException($"'{name}' is not a plain file name");
            }

            if (!File.Exists(Path.Combine(options.BundleDir, name)))
            {
                throw new PatchBuildException($"bundle file not found: {name}");
            }
        }
        if (names.Count == 0)
        {
            throw new PatchBuildException("no bundle file to put in the patch set");
        }

        return names;
    }

    private static Client.hotupdate.Patch CopyFile(PatchSetOptions options, string patchVersion, string name)
    {
        string source = Path.Combine(options.BundleDir, name);
        string key = PatchLayout.FileKey(options.GameVersion, patchVersion, name);
        string target = Path.Combine(options.BucketDir, key);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target, overwrite: true);
        // Hash and size come from the copy, so they describe the bytes in the bucket. Size is in
        // KB: 1536 bytes give 1.5.
        byte[] bytes = File.ReadAllBytes(target);
        return new Client.hotupdate.Patch
        {
            Name = name,
            Url = options.BaseUrl.TrimEnd('/') + "/" + key,
            Platform = options.Platform,
            Md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
            Size = bytes.Length / 1024f,
            Time = options.Time ?? File.GetLastWriteTimeUtc(source).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        };
    }

    private static string NextPatchVersion(GameVersion line)
    {
        // Texts that are not numbers count as 0: "1", "3" and "beta" give 4, and a line without
        // sets gives 1.
        int last = line.Patches.Select(p => int.TryParse(p.Version, out int n) ? n : 0).DefaultIfEmpty(0).Max();
        return (last + 1).ToString(CultureInfo.InvariantCulture);
    }
}
