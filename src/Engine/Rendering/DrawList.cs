using System.Numerics;

namespace QZ.Engine.Rendering;

/// What one frame shows: world items through <see cref="WorldCamera"/>, then UI items through
/// <see cref="UiCamera"/>. <see cref="Sort"/> orders them by one 64-bit key (space, sorting
/// layer, sorting order, and for world items the height: higher y behind), ties kept in the order
/// their renderers became enabled and then the order added. The previous frame's order is tried
/// first, so a scene whose order did not change is only checked, not sorted. World items wholly
/// outside the world camera's view are dropped as they are added (<see cref="CullWorld"/>).
/// Reused from frame to frame without allocating.
public sealed class DrawList
{
    private DrawItem[] items = new DrawItem[256];
    private DrawItem[] spare = new DrawItem[256];
    private UInt128[] keys = new UInt128[256];
    private int[] lastOrder = new int[256];
    private int lastCount = -1;
    private int count;
    private int added;

    public CameraView WorldCamera { get; set; }

    public CameraView UiCamera { get; set; }

    /// Colour the screen is cleared to.
    public Color BackgroundColor { get; set; } = Color.Black;

    /// Drop world items outside the world camera's view (plus <see cref="CullMargin"/>).
    public bool CullWorld { get; set; } = true;

    /// World units around the view inside which items are still kept.
    public float CullMargin { get; set; } = 0.5f;

    public int Count => count;

    /// World items dropped by culling since the last <see cref="Clear"/>.
    public int CulledCount { get; private set; }

    /// True when the last <see cref="Sort"/> had to reorder items (false: last frame's order held).
    public bool LastSortReordered { get; private set; }

    /// Stamp of the renderer now adding items; set by the world before each renderer collects.
    internal long CurrentStamp { get; set; }

    /// The items in draw order (after <see cref="Sort"/>).
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, count);

    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            return ref items[index];
        }
    }

    public void Add(in DrawItem item)
    {
        int index = added++;
        if (item.Space == DrawSpace.World && CullWorld && Outside(item))
        {
            CulledCount++;
            return;
        }
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count] = item;
        items[count].Tie = ((ulong)CurrentStamp << 24) | ((uint)index & 0xFFFFFF);
        count++;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
        added = 0;
        CulledCount = 0;
        CurrentStamp = 0;
    }

    /// Orders items: world before UI, then sorting layer, sorting order, height (world only), and
    /// the order they came in.
    public void Sort()
    {
        if (keys.Length < count)
        {
            keys = new UInt128[items.Length];
            spare = new DrawItem[items.Length];
        }
        for (int i = 0; i < count; i++)
        {
            keys[i] = new UInt128(KeyOf(items[i]), items[i].Tie);
        }

        LastSortReordered = !TryLastOrder();
        if (LastSortReordered)
        {
            FullSort();
        }
    }

    /// The 64-bit key: 1 bit space, 16 bits layer, 16 bits order, 31 bits inverted height.
    internal static ulong KeyOf(in DrawItem item)
    {
        ulong space = item.Space == DrawSpace.Ui ? 1UL : 0UL;
        ulong layer = (ulong)(ushort)(Math.Clamp(item.SortingLayer, short.MinValue, short.MaxValue) + 32768);
        ulong order = (ulong)(ushort)(Math.Clamp(item.SortingOrder, short.MinValue, short.MaxValue) + 32768);
        ulong height = 0;
        if (item.Space == DrawSpace.World)
        {
            // Higher y draws first (further away); 1/256 unit steps over about ±4 million units.
            double y = item.SortY;
            double q = Math.Clamp(Math.Round(-y * 256.0) + (1L << 30), 0, (1L << 31) - 1);
            height = double.IsNaN(q) ? 0 : (ulong)q;
        }
        return (space << 63) | (layer << 47) | (order << 31) | height;
    }

    // The items usually come in the same order as last frame and keep their relative order; then
    // applying last frame's permutation gives a sorted list and no sort is needed.
    private bool TryLastOrder()
    {
        if (lastCount != count)
        {
            return IsSortedAsIs();
        }

        var order = lastOrder;
        for (int i = 1; i < count; i++)
        {
            if (keys[order[i - 1]] > keys[order[i]])
            {
                return false;
            }
        }
        Permute(order);
        return true;
    }

    private bool IsSortedAsIs()
    {
        for (int i = 1; i < count; i++)
        {
            if (keys[i - 1] > keys[i])
            {
                return false;
            }
        }
        Remember(identity: true);
        return true;
    }

    private void FullSort()
    {
        if (lastOrder.Length < count)
        {
            lastOrder = new int[keys.Length];
        }

        for (int i = 0; i < count; i++)
        {
            lastOrder[i] = i;
        }
        // Keys are unique (the tie holds the add index), so an unstable sort is exact.
        Array.Sort(keys, lastOrder, 0, count);
        lastCount = count;
        for (int i = 0; i < count; i++)
        {
            spare[i] = items[lastOrder[i]];
        }

        (items, spare) = (spare, items);
        Array.Clear(spare, 0, count);
    }

    private void Permute(int[] order)
    {
        bool identity = true;
        for (int i = 0; i < count && identity; i++)
        {
            identity = order[i] == i;
        }

        if (identity)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            spare[i] = items[order[i]];
        }

        (items, spare) = (spare, items);
        Array.Clear(spare, 0, count);
    }

    private void Remember(bool identity)
    {
        if (lastOrder.Length < count)
        {
            lastOrder = new int[Math.Max(count, keys.Length)];
        }

        if (identity)
        {
            for (int i = 0; i < count; i++)
            {
                lastOrder[i] = i;
            }
        }
        lastCount = count;
    }

    private bool Outside(in DrawItem item)
    {
        var view = WorldCamera;
        if (view.ScreenWidth <= 0 || view.ScreenHeight <= 0 || !(view.OrthographicSize > 0))
        {
            return false;
        }

        var (min, max) = Bounds(item);
        float halfW = view.WorldWidth * 0.5f + CullMargin, halfH = view.OrthographicSize + CullMargin;
        return max.X < view.Center.X - halfW || min.X > view.Center.X + halfW
            || max.Y < view.Center.Y - halfH || min.Y > view.Center.Y + halfH;
    }

    /// World bounds of an item: its quad, shape or text box through its transform.
    private static (Vector2 Min, Vector2 Max) Bounds(in DrawItem item)
    {
        var size = item.Size;
        var pivot = item.Pivot;
        switch (item.Kind)
        {
            case DrawItemKind.Text when size == Vector2.Zero:
                // An unbounded text: a generous box from its length and line height.
                float length = Math.Max(1, item.Text?.Length ?? 1) * item.FontSize;
                size = new Vector2(length * 2, item.FontSize * 2);
                pivot = new Vector2(0.5f, 0.5f);
                break;
            case DrawItemKind.Shape when item.Shape == ShapeKind.Circle:
                size = new Vector2(item.Size.X, item.Size.X);
                pivot = new Vector2(0.5f, 0.5f);
                break;
            case DrawItemKind.Shape when item.Shape == ShapeKind.Line:
                var a = Vector2.Transform(Vector2.Zero, item.Transform);
                var b = Vector2.Transform(item.LineEnd, item.Transform);
                return (Vector2.Min(a, b), Vector2.Max(a, b));
        }
        var m = item.Transform;
        var origin = Vector2.Transform(-pivot * size, m);
        var ex = new Vector2(m.M11, m.M12) * size.X;
        var ey = new Vector2(m.M21, m.M22) * size.Y;
        var lo = origin + Vector2.Min(ex, Vector2.Zero) + Vector2.Min(ey, Vector2.Zero);
        var hi = origin + Vector2.Max(ex, Vector2.Zero) + Vector2.Max(ey, Vector2.Zero);
        return (lo, hi);
    }
}
