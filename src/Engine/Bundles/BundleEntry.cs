namespace QZ.Engine.Bundles;

/// One asset in a bundle's index; the offset is relative to the start of the payload area.
public readonly record struct BundleEntry(string Name, BundleAssetType Type, long Offset, int Length, uint Checksum);
