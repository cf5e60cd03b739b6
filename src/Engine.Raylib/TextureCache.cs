using System.Numerics;
using QZ.Engine.Logging;
using QZ.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// GPU copies of engine textures, uploaded on first draw and again when their pixels change.
/// The copy rides on <see cref="Texture.BackendHandle"/>; this cache owns them all and frees
/// them with the window. World sprites may instead be packed into the pages of a
/// <see cref="SpriteAtlas"/>. Main thread only.
public sealed class TextureCache(Log log) : IDisposable
{
    private readonly List<Entry> entries = [];
    private readonly SpriteAtlas atlas = new();

    public int Count => entries.Count;

    /// Atlas pages created so far.
    public int AtlasPages => atlas.PageCount;

    /// Makes the first atlas page ahead of the first world sprite.
    public void PrepareAtlas() => atlas.Prepare();

    /// The GPU texture to draw an engine texture from and the pixel offset of its image there:
    /// an atlas page when the image fits one, else its own texture with no offset. Null when
    /// its pixels cannot be read.
    public Texture2D? GetPacked(Texture texture, out Vector2 offset)
    {
        offset = Vector2.Zero;
        if (texture.BackendHandle is not Entry entry || entry.Owner != this)
        {
            entry = Track(texture);
        }

        if (entry.Failed)
        {
            return null;
        }

        if (entry.Cell == null && !entry.Unpackable)
        {
            entry.Cell = atlas.Reserve(texture.Width, texture.Height, texture.Smooth);
            // A full atlas may hold images of textures that are gone (their bundle unloaded).
            if (entry.Cell == null && ReleaseCellsOfGoneTextures())
            {
                entry.Cell = atlas.Reserve(texture.Width, texture.Height, texture.Smooth);
            }

            entry.Unpackable = entry.Cell == null;
        }
        if (entry.Cell is not { } cell)
        {
            return Get(texture);
        }

        if (cell.Version != texture.Version)
        {
            if (Pixels(texture, entry) is not { } pixels)
            {
                return null;
            }

            SpriteAtlas.Write(cell, pixels);
            cell.Version = texture.Version;
        }
        offset = cell.Offset;
        return cell.Page.Gpu;
    }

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

            if (entry.Gpu.Id == 0)
            {
                return Upload(texture, entry);
            }

            if (entry.Version != texture.Version)
            {
                Update(entry, texture);
            }

            return entry.Gpu;
        }
        return Upload(texture, Track(texture));
    }

    public void Dispose()
    {
        foreach (var e in entries)
        {
            if (!e.Failed && e.Gpu.Id != 0)
            {
                Rl.UnloadTexture(e.Gpu);
            }
        }
        entries.Clear();
        atlas.Dispose();
    }

    // A texture is gone when it was collected or let go of its entry (as an unloaded bundle
    // does). Its cell is released; an entry with no upload of its own is forgotten. True when
    // any cell was released.
    private bool ReleaseCellsOfGoneTextures()
    {
        bool released = false;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Source.TryGetTarget(out var texture) && ReferenceEquals(texture.BackendHandle, e))
            {
                continue;
            }

            if (e.Cell is { } cell)
            {
                SpriteAtlas.Release(cell);
                e.Cell = null;
                released = true;
            }
            if (e.Gpu.Id == 0)
            {
                entries.RemoveAt(i);
            }
        }
        return released;
    }

    private Entry Track(Texture texture)
    {
        var entry = new Entry(this, texture);
        texture.BackendHandle = entry;
        entries.Add(entry);
        return entry;
    }

    // The pixels, or null (logged once, and the texture skipped from then on) when unreadable.
    private byte[]? Pixels(Texture texture, Entry entry)
    {
        try
        {
            return texture.GetPixels();
        }
        catch (FormatException e)
        {
            log.Error($"texture '{texture.Name}' cannot be drawn: {e.Message}");
            entry.Failed = true;
            return null;
        }
    }

    private unsafe Texture2D? Upload(Texture texture, Entry entry)
    {
        entry.Version = texture.Version;
        if (Pixels(texture, entry) is not { } pixels)
        {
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

    private sealed class Entry(TextureCache owner, Texture source)
    {
        public TextureCache Owner { get; } = owner;
        public WeakReference<Texture> Source { get; } = new(source);
        public Texture2D Gpu;
        public int Version;
        public bool Failed;
        public SpriteAtlas.Cell? Cell;
        public bool Unpackable;
    }
}
