using QZ.Engine.Logging;
using QZ.Engine.Scene;

namespace QZ.Engine.Animation;

/// A component that knows its place in a <see cref="DenseList{T}"/>; -1 when not in one.
internal interface IDenseMember
{
    int DenseIndex { get; set; }
}

/// The live components of one system, packed in an array: add appends, remove moves the last
/// member into the hole, and each member keeps its own index so neither searches.
internal sealed class DenseList<T> where T : Component, IDenseMember
{
    private T[] items = new T[32];
    private int count;

    public int Count => count;

    public T this[int index] => items[index];

    /// False when the member is already in.
    public bool Add(T member)
    {
        if (member.DenseIndex >= 0)
        {
            return false;
        }

        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
        }

        member.DenseIndex = count;
        items[count++] = member;
        return true;
    }

    /// False when the member is not in.
    public bool Remove(T member)
    {
        int i = member.DenseIndex;
        if (i < 0 || i >= count || items[i] != member)
        {
            return false;
        }

        count--;
        items[i] = items[count];
        items[i].DenseIndex = i;
        items[count] = null!;
        member.DenseIndex = -1;
        return true;
    }

    /// Runs the step on every member, logging a failing one by name and going on. A member that
    /// removes itself during its step does not make the loop skip the one moved into its place.
    public void Step<TArg>(TArg arg, Action<T, TArg> step, Log log, string what)
    {
        for (int i = 0; i < count; i++)
        {
            var member = items[i];
            try
            {
                step(member, arg);
            }
            catch (Exception e)
            {
                log.Error($"{what} of '{member.Owner.Name}' failed: {e}");
            }
            if (i < count && items[i] != member)
            {
                i--;
            }
        }
    }
}
