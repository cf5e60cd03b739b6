using QZ.Engine.Audio;

namespace QZ.Engine.Bundles;

/// WAV or OGG payloads as audio clips; the backend decodes the samples when it plays them.
internal sealed class ClipDecoder : IAssetDecoder
{
    public object Decode(string name, ReadOnlyMemory<byte> payload)
    {
        byte[] bytes = payload.ToArray();
        if (bytes.Length < 4 || !(bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || bytes.AsSpan(0, 4).SequenceEqual("OggS"u8)))
        {
            throw new FormatException("not a WAV or OGG file");
        }

        return AudioClip.FromWav(name, bytes);
    }

    public object Create(string name, object decoded, IAssetSource source) => decoded;

    public object? As(object asset, Type requested) => null;

    public void Destroy(object asset)
    {
        if (asset is AudioClip clip)
        {
            clip.BackendHandle = null;
        }
    }
}
