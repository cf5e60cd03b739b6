namespace QZ.Engine.Bundles;

/// Where an asset being created finds the other assets it refers to by path: its own bundle
/// first, then the bundles already open (dependencies are opened before their dependants), or
/// the built-in resources folder.
public interface IAssetSource
{
    object? Load(string path, Type type);
}
