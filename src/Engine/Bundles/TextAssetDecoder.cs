/*
 * Decode copies the payload into an array of its own, which Create wraps, so the asset does not
 * share the bundle's memory.
 */
namespace QZ.Engine.Bundles;

internal sealed class TextAssetDecoder : IAssetDecoder
{
    public object Decode(string name, ReadOnlyMemory<byte> payload) => payload.ToArray();

    public object Create(string name, object decoded, IAssetSource source) => new TextAsset(name, (byte[])decoded);

    public object? As(object asset, Type requested) => requested.IsInstanceOfType(asset) ? asset : null;

    public void Destroy(object asset) { }
}
