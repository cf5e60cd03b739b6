namespace QZ.Engine.Bundles;

/// Turns the payload of one asset kind into engine objects, in halves so that the costly part
/// can run off the main thread.
public interface IAssetDecoder
{
    /// Pure decoding of the payload (image pixels, parsed JSON, sound samples).
    /// May run on a pool thread: touches no engine state.
    object Decode(string name, ReadOnlyMemory<byte> payload);

    /// Builds the asset's own object (texture, text asset, template, clip) from what
    /// <see cref="Decode"/> gave; assets it refers to come from the source. Runs on the main thread.
    object Create(string name, object decoded, IAssetSource source);

    /// The asset as the requested type (the object itself, or for instance a sprite over a
    /// texture), or null when it cannot be had as that type. Runs on the main thread.
    object? As(object asset, Type requested);

    /// Frees an object this decoder created or converted, when its bundle is unloaded with its assets.
    void Destroy(object asset);
}
