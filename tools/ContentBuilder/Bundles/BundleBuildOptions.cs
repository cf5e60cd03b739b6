using QZ.Client.resources;

namespace QZ.ContentBuilder.Bundles;

/// What one bundle build reads and writes.
public sealed class BundleBuildOptions
{
    /// The content folder: "Assets/**" mirrors asset paths, "Resources/**" is copied to the
    /// built-in resources, "bundles.json" (optional) is the layout.
    public required string ContentDir { get; init; }

    /// Receives "StreamingAssets/GameData/*" and "Resources/*".
    public required string OutputDir { get; init; }

    /// Assets produced by other steps (tables, the hot-fix module), added to those of content/Assets.
    public IReadOnlyList<SourceAsset> ExtraAssets { get; init; } = [];

    /// Files produced by other steps for the built-in resources, by their path under the folder.
    public IReadOnlyList<SourceAsset> ExtraResources { get; init; } = [];

    /// Encipher every bundle file with the cipher settings.
    public bool Encrypt { get; init; }

    public AESSettings Cipher { get; init; } = new();

    /// Rebuild even when the inputs have not changed since the last build.
    public bool Force { get; init; }

    /// Receives one line per step.
    public Action<string>? Progress { get; init; }
}
