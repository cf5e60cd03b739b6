using System.Security.Cryptography;
using QZ.Client.hotupdate;
using QZ.ContentBuilder.Patch;

namespace QZ.Release;

/// Publishes the newest patch set of a local bucket folder (as the content tool writes it):
/// checks every file against its entry, uploads the files, then the version file last, so a
/// player never sees a version file whose files are not there yet. Download addresses written
/// with the local placeholder are rewritten to the bucket's public address.
public sealed class PatchPublisher(ObjectStore store, TextWriter output)
{
    /// Uploads the newest patch set; returns the keys written, the version file last.
    /// <exception cref="InvalidDataException">The folder holds no usable version file, an entry
    /// is refused, a file differs from its digest, or the hot-fix bundle is missing.</exception>
    public async Task<List<string>> PublishAsync(string bucketDir, bool requireHotFix = true, CancellationToken token = default)
    {
        string versionPath = Path.Combine(bucketDir, PatchLayout.ServerInfoKey);
        var info = (File.Exists(versionPath) ? HotPatchManager.ReadVersionFile(versionPath) : null)
            ?? throw new InvalidDataException("no version file at " + versionPath);
        var line = info.GameVersion.LastOrDefault() ?? throw new InvalidDataException("the version file lists no version line");
        var set = line.Patches.LastOrDefault() ?? throw new InvalidDataException($"version {line.Version} has no patch set");
        if (requireHotFix && !set.Files.Any(f => PatchLayout.IsHotFixBundle(f.Name)))
        {
            throw new InvalidDataException($"patch set {set.Version} holds no hot-fix bundle");
        }

        var uploads = set.Files.Select(f => (Entry: f, Key: PatchLayout.FileKey(line.Version, set.Version, f.Name))).ToList();
        foreach (var (entry, key) in uploads)
        {
            Check(entry, Path.Combine(bucketDir, key));
        }

        foreach (var (entry, key) in uploads.Where(u => PatchLayout.IsHotFixBundle(u.Entry.Name)))
        {
            if (HotFixBundleCheck.Problem(Path.Combine(bucketDir, key), store.Config.HotFixPublicKey, out string? note) is { } problem)
            {
                throw new InvalidDataException(entry.Name + ": " + problem);
            }

            if (note != null)
            {
                output.WriteLine(note);
            }
        }
        var written = new List<string>();
        foreach (var (entry, key) in uploads)
        {
            await store.PutFileAsync(key, Path.Combine(bucketDir, key), Progress.For(output, "upload " + key), token).ConfigureAwait(false);
            written.Add(key);
        }
        Rewrite(info, store.Config.PublicBase);
        string text = info.ToXmlText();
        await store.PutTextAsync(PatchLayout.ServerInfoKey, text, token).ConfigureAwait(false);
        output.WriteLine($"upload {PatchLayout.ServerInfoKey} 100%");
        written.Add(PatchLayout.ServerInfoKey);
        return written;
    }

    private static void Check(Client.hotupdate.Patch entry, string file)
    {
        if (PatchCheck.Problem(entry) is { } problem)
        {
            throw new InvalidDataException(problem);
        }

        if (!File.Exists(file))
        {
            throw new InvalidDataException("file of the patch set missing: " + file);
        }

        string md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file)));
        if (!string.Equals(md5, entry.Md5, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"{entry.Name}: digest {md5} differs from the version file's {entry.Md5}");
        }
    }

    private static void Rewrite(ServerInfo info, string publicBase)
    {
        foreach (var entry in info.GameVersion.SelectMany(v => v.Patches).SelectMany(p => p.Files))
        {
            if (entry.Url.StartsWith(PatchLayout.PlaceholderBase + "/", StringComparison.Ordinal))
            {
                entry.Url = publicBase + entry.Url[PatchLayout.PlaceholderBase.Length..];
            }
        }
    }
}
