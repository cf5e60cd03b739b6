namespace QZ.Client.resources;

/// A linked list plus a map from element to node, so that an element is found, moved and
/// unlinked in constant time. Head = most recently inserted.
public class CMapList<T> where T : class
{
    private readonly DoubleLinkedList<T> mDLink = new();
    private readonly Dictionary<T, DoubleLinkedListNode<T>> mFindMap = new(ReferenceEqualityComparer.Instance);

    public void InsertToHead(T? t)
    {
        if (t == null)
        {
            return;
        }

        if (mFindMap.TryGetValue(t, out var node))
        {
            mDLink.MoveToHead(node);
            return;
        }
        node = mDLink.AddToHead(t)!;
        mFindMap.Add(t, node);
    }

    public void Pop()
    {
        if (mDLink.Tail?.t != null)
        {
            Remove(mDLink.Tail.t);
        }
    }

    public void Remove(T? t)
    {
        if (t == null || !mFindMap.Remove(t, out var node))
        {
            return;
        }

        mDLink.RemoveNode(node);
    }

    public T? GetBack() => mDLink.Tail?.t;

    /// The head element, the most recently inserted or refreshed.
    public T? GetFront() => mDLink.Head?.t;

    public int Size() => mFindMap.Count;

    public bool Find(T? t) => t != null && mFindMap.ContainsKey(t);

    public bool Reflesh(T? t)
    {
        if (t == null || !mFindMap.TryGetValue(t, out var node))
        {
            return false;
        }

        mDLink.MoveToHead(node);
        return true;
    }

    public void Clear()
    {
        while (mDLink.Tail != null)
        {
            var tail = mDLink.Tail;
            if (tail.t != null)
            {
                mFindMap.Remove(tail.t);
            }

            mDLink.RemoveNode(tail);
        }
    }
}
