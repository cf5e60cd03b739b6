namespace QZ.ContentBuilder.Patch;

/// What one patch set of the local bucket is made of.
public sealed class PatchSetOptions
{
    /// Every platform a desktop or phone client may run as.
    public const string AllPlatforms = "StandaloneLinux64;StandaloneOSX;StandaloneWindows64;Android;IOS";

    /// Folder of the built bundle files.
    public required string BundleDir { get; init; }

    /// The bucket folder; the version file goes to its fixed key under it.
    public required string BucketDir { get; init; }

    /// The three-part version line the patch set belongs to.
    public string GameVersion { get; init; } = "1.0.0";

    /// The patch-set number; null takes one more than the line's last.
    public string? PatchVersion { get; init; }

    public string Description { get; init; } = "";

    /// Address the download URLs start with; the patch host's placeholder by default.
    public string BaseUrl { get; init; } = PatchLayout.PlaceholderBase;

    /// Bundle file names to take; null takes every file of the bundle folder.
    public IReadOnlyList<string>? Files { get; init; }

    public string Platform { get; init; } = AllPlatforms;

    /// The time text written for each file; null uses the file's modification time.
    public string? Time { get; init; }
}
