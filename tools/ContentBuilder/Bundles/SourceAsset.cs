namespace QZ.ContentBuilder.Bundles;

/// One file to ship: the asset path code asks for and the file that holds it.
public sealed record SourceAsset(string AssetPath, string File);
