using QZ.Engine.Rendering;

namespace QZ.Engine.Bundles;

/// PNG payloads: pixels decoded off the main thread; loadable as a texture or a whole-image sprite.
internal sealed class TextureDecoder : IAssetDecoder
{
    public object Decode(string name, ReadOnlyMemory<byte> payload)
    {
        var texture = Texture.FromPng(payload.ToArray(), name);
        // Forces the PNG decode now, on this thread, rather than on first draw.
        texture.GetPixels();
        return texture;
    }

    public object Create(string name, object decoded, IAssetSource source) => decoded;

    public object? As(object asset, Type requested) =>
        requested == typeof(Sprite) && asset is Texture texture ? new Sprite(texture, name: texture.Name) : null;

    public void Destroy(object asset)
    {
        if (asset is Texture texture)
        {
            texture.BackendHandle = null;
        }
    }
}
