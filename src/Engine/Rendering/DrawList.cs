namespace QZ.Engine.Rendering;

/// What one frame shows: world items through <see cref="WorldCamera"/>, then UI items through
/// <see cref="UiCamera"/>, each in sorted order. Reused from frame to frame without allocating.
public sealed class DrawList
{
    private static readonly ItemOrder order = new();
    private DrawItem[] items = new DrawItem[256];
    private int count;

    public CameraView WorldCamera { get; set; }

    public CameraView UiCamera { get; set; }

    /// Colour the screen is cleared to.
    public Color BackgroundColor { get; set; } = Color.Black;

    public int Count => count;

    /// The items in draw order (after <see cref="Sort"/>).
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, count);

    public ref readonly DrawItem this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
                throw new ArgumentOutOfRangeException(nameof(index));
            return ref items[index];
        }
    }

    public void Add(in DrawItem item)
    {
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count] = item;
        items[count].Sequence = count;
        count++;
    }

    public void Clear()
    {
        Array.Clear(items, 0, count);
        count = 0;
    }

    /// Orders items: world before UI, then sorting layer, sorting order, and the order added.
    public void Sort() => Array.Sort(items, 0, count, order);

    private sealed class ItemOrder : IComparer<DrawItem>
    {
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Space.CompareTo(b.Space);
            if (c != 0)
                return c;
            c = a.SortingLayer.CompareTo(b.SortingLayer);
            if (c != 0)
                return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
