using System.Diagnostics.CodeAnalysis;

namespace QZ.Protocol.Nrbf;

/// Records and libraries by object id. Writers number objects from 1 upwards, so ids are kept
/// in an array while they stay dense; an id far past the count goes to a dictionary instead,
/// so a stream cannot make the array large by naming a large id.
internal sealed class NrbfObjectTable
{
    private const int DenseSlack = 1024;

    private object?[] dense;
    private Dictionary<int, object>? sparse;

    public NrbfObjectTable(int capacity)
    {
        dense = new object?[Math.Max(capacity, 16)];
    }

    public int Count { get; private set; }

    /// False when the id is taken already.
    public bool TryAdd(int id, object value)
    {
        if (id < dense.Length || id <= 2 * Count + DenseSlack)
        {
            if (id >= dense.Length)
            {
                Array.Resize(ref dense, Math.Max(id + 1, dense.Length * 2));
            }
            if (dense[id] != null || sparse?.ContainsKey(id) == true)
            {
                return false;
            }
            dense[id] = value;
        }
        else if (!(sparse ??= new Dictionary<int, object>()).TryAdd(id, value))
        {
            return false;
        }
        Count++;
        return true;
    }

    public bool TryGetValue(int id, [NotNullWhen(true)] out object? value)
    {
        if ((uint)id < (uint)dense.Length && dense[id] is { } held)
        {
            value = held;
            return true;
        }
        if (sparse != null && sparse.TryGetValue(id, out object? found))
        {
            value = found;
            return true;
        }
        value = null;
        return false;
    }
}
