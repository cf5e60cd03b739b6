using System.Buffers;
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// GPU pages that world sprite textures are packed into as they are first drawn, so that
/// sprites of many textures in y-order still share one texture and Raylib's batch draws long
/// runs of them in one call. Each image sits in its own cell with a one-pixel border copied
/// from its opposite edges: sampling near an edge then finds the pixels a standalone texture
/// (which Raylib sets to repeat) would give, so a packed sprite looks the same as before.
/// Images are packed in rows (shelves); a page is packed again from its top once every cell
/// on it has been released. Main thread only.
public sealed class SpriteAtlas : IDisposable
{
    /// Side of a page in pixels. A page costs about 20 ms to create on software GL, a page of
    /// twice the side four times that, so pages stay small and one is made ahead (see
    /// <see cref="Prepare"/>).
    public const int PageSize = 2048;

    /// Largest image side packed (skeleton atlases); larger images keep their own texture.
    public const int MaxImageSide = 1024;

    /// Pages at most (16 MB each); once they are full, further images keep their own texture.
    public const int MaxPages = 8;

    private const int Border = 1;

    private readonly List<Page> pages = [];

    public int PageCount => pages.Count;

    /// Creates the first page for smoothly sampled images now (when the window opens), so
    /// that the first frame to draw world sprites does not pay for it.
    public void Prepare()
    {
        if (pages.Count == 0 && Page.Create(smooth: true) is { } page)
        {
            pages.Add(page);
        }
    }

    /// A cell for an image of that size and filter, or null when it is too large or no page has room.
    public Cell? Reserve(int width, int height, bool smooth)
    {
        if (width <= 0 || height <= 0 || width > MaxImageSide || height > MaxImageSide)
        {
            return null;
        }

        int w = width + 2 * Border, h = height + 2 * Border;
        foreach (var page in pages)
        {
            if (page.Smooth == smooth && page.TryPlace(w, h, out var at))
            {
                return Take(page, at, width, height);
            }
        }
        if (pages.Count >= MaxPages)
        {
            return null;
        }

        var fresh = Page.Create(smooth);
        if (fresh == null)
        {
            return null;
        }

        pages.Add(fresh);
        return fresh.TryPlace(w, h, out var first) ? Take(fresh, first, width, height) : null;
    }

    /// Gives a cell back; a page without cells in use is packed again from its top.
    public static void Release(Cell cell)
    {
        if (--cell.Page.Live == 0)
        {
            cell.Page.Reset();
        }
    }

    private static Cell Take(Page page, Vector2 at, int width, int height)
    {
        page.Live++;
        return new Cell(page, at + new Vector2(Border), width, height);
    }

    /// Copies RGBA pixels (rows top to bottom) into the cell with its wrapped border.
    public static unsafe void Write(Cell cell, byte[] rgba)
    {
        int w = cell.Width, h = cell.Height, pw = w + 2 * Border, ph = h + 2 * Border;
        byte[] padded = ArrayPool<byte>.Shared.Rent(pw * ph * 4);
        for (int y = 0; y < ph; y++)
        {
            // Row -1 is the last row, row h the first: what a repeating texture samples there.
            int sy = (y - Border + h) % h;
            int row = y * pw * 4;
            Buffer.BlockCopy(rgba, sy * w * 4, padded, row + Border * 4, w * 4);
            Buffer.BlockCopy(rgba, sy * w * 4 + (w - 1) * 4, padded, row, 4);
            Buffer.BlockCopy(rgba, sy * w * 4, padded, row + (Border + w) * 4, 4);
        }
        fixed (byte* data = padded)
        {
            var area = new Rectangle(cell.Offset.X - Border, cell.Offset.Y - Border, pw, ph);
            Rl.UpdateTextureRec(cell.Page.Gpu, area, data);
        }
        ArrayPool<byte>.Shared.Return(padded);
    }

    public void Dispose()
    {
        foreach (var page in pages)
        {
            Rl.UnloadTexture(page.Gpu);
        }
        pages.Clear();
    }

    /// Where one image lives: its page and the pixel offset of its top-left corner there.
    public sealed class Cell(Page page, Vector2 offset, int width, int height)
    {
        public Page Page { get; } = page;

        public Vector2 Offset { get; } = offset;

        public int Width { get; } = width;

        public int Height { get; } = height;

        /// The pixels last written, by the texture's version.
        public int Version { get; set; } = -1;
    }

    public sealed class Page
    {
        private int x;
        private int y;
        private int shelfHeight;

        private Page(Texture2D gpu, bool smooth)
        {
            Gpu = gpu;
            Smooth = smooth;
        }

        public Texture2D Gpu { get; }

        public bool Smooth { get; }

        // Cells handed out and not released.
        internal int Live { get; set; }

        internal void Reset()
        {
            x = 0;
            y = 0;
            shelfHeight = 0;
        }

        internal static unsafe Page? Create(bool smooth)
        {
            // No pixels to start with: only cells and their borders are ever sampled.
            uint id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
            {
                return null;
            }

            var gpu = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Rl.SetTextureFilter(gpu, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            return new Page(gpu, smooth);
        }

        internal bool TryPlace(int w, int h, out Vector2 at)
        {
            if (x + w > PageSize)
            {
                y += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }
            if (y + h > PageSize)
            {
                at = default;
                return false;
            }
            at = new Vector2(x, y);
            x += w;
            shelfHeight = Math.Max(shelfHeight, h);
            return true;
        }
    }
}
