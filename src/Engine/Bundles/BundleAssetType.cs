namespace QZ.Engine.Bundles;

/// What a payload of a bundle holds.
public enum BundleAssetType : byte
{
    /// Raw bytes, loaded as a text asset.
    Text = 1,
    /// A PNG image, loaded as a texture or a sprite.
    Texture = 2,
    /// A WAV or OGG sound, loaded as an audio clip.
    Clip = 3,
    /// A scene-object template as JSON.
    Template = 4,
    /// A skeleton as JSON.
    Skeleton = 5,
}
