using QZ.Client.resources;

namespace QZ.ContentBuilder.Bundles;

/// What a bundle build produced; UpToDate when nothing had to be rebuilt.
public sealed record BundleBuildResult(bool UpToDate, AssetBundleConfig Catalogue, ABMD5 Md5List, IReadOnlyList<string> BundleFiles);
