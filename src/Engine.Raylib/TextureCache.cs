using QZ.Engine.Logging;
using QZ.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// GPU copies of engine textures, uploaded on first draw and again when their pixels change.
/// The copy rides on <see cref="Texture.BackendHandle"/>; this cache owns them all and frees
/// them with the window. Main thread only.
public sealed class TextureCache(Log log) : IDisposable
{
    private readonly List<Entry> entries = [];

    public int Count => entries.Count;

    /// The GPU texture for an engine texture, or null when its pixels cannot be read (the error
    /// is logged once and the texture is skipped from then on).
    public Texture2D? Get(Texture texture)
    {
        if (texture.BackendHandle is Entry entry && entry.Owner == this)
        {
            if (entry.Failed)
            {
                return null;
            }

            if (entry.Version != texture.Version)
            {
                Update(entry, texture);
            }

            return entry.Gpu;
        }
        return Upload(texture);
    }

    public void Dispose()
    {
        foreach (var e in entries)
        {
            if (!e.Failed)
            {
                Rl.UnloadTexture(e.Gpu);
            }
        }
        entries.Clear();
    }

    private unsafe Texture2D? Upload(Texture texture)
    {
        var entry = new Entry(this) { Version = texture.Version };
        texture.BackendHandle = entry;
        entries.Add(entry);
        byte[] pixels;
        try
        {
            pixels = texture.GetPixels();
        }
        catch (FormatException e)
        {
            log.Error($"texture '{texture.Name}' cannot be drawn: {e.Message}");
            entry.Failed = true;
            return null;
        }
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Gpu = Rl.LoadTextureFromImage(image);
        }
        if (entry.Gpu.Id == 0)
        {
            log.Error($"texture '{texture.Name}' could not be uploaded ({texture.Width}x{texture.Height})");
            entry.Failed = true;
            return null;
        }
        Rl.SetTextureFilter(entry.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return entry.Gpu;
    }

    private static unsafe void Update(Entry entry, Texture texture)
    {
        fixed (byte* data = texture.GetPixels())
        {
            Rl.UpdateTexture(entry.Gpu, data);
        }

        entry.Version = texture.Version;
    }

    private sealed class Entry(TextureCache owner)
    {
        public TextureCache Owner { get; } = owner;
        public Texture2D Gpu;
        public int Version;
        public bool Failed;
    }
}
