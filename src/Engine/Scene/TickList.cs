namespace QZ.Engine.Scene;

/// Components that receive one kind of tick, in registration order. Removal leaves a hole that is
/// swept at the end of the frame, so removing while ticking is safe and nothing allocates per tick.
internal sealed class TickList
{
    private Component?[] items = new Component?[64];
    private int count;
    private int holes;

    public int Count => count - holes;

    public int Capacity => count;

    public Component? this[int index] => items[index];

    public int Add(Component component)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[count] = component;
        return count++;
    }

    public void Remove(int slot)
    {
        if ((uint)slot < (uint)count && items[slot] is not null)
        {
            items[slot] = null;
            holes++;
        }
    }

    /// Closes the holes; returns true when slots moved so owners must learn their new index.
    public void Compact(Action<Component, int> moved)
    {
        if (holes == 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < count; read++)
        {
            var c = items[read];
            if (c is null)
            {
                continue;
            }

            if (write != read)
            {
                items[write] = c;
                moved(c, write);
            }
            write++;
        }
        Array.Clear(items, write, count - write);
        count = write;
        holes = 0;
    }
}
