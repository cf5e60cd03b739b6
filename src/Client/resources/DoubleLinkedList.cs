namespace QZ.Client.resources;

/// Doubly linked list whose nodes come from a pool, so that steady-state use allocates nothing.
public class DoubleLinkedList<T> where T : class
{
    public DoubleLinkedListNode<T>? Head;
    public DoubleLinkedListNode<T>? Tail;
    protected readonly ClassObjectPool<DoubleLinkedListNode<T>> mDoubleLinkedNodePool = new(500);
    protected int mCount;

    public int Count => mCount;

    public DoubleLinkedListNode<T>? AddToHead(T? t)
    {
        if (t == null)
            return null;
        var node = mDoubleLinkedNodePool.Spawn(true)!;
        node.t = t;
        return AddToHead(node);
    }

    public DoubleLinkedListNode<T>? AddToHead(DoubleLinkedListNode<T>? node)
    {
        if (node == null)
            return null;
        node.prev = null;
        node.next = Head;
        if (Head == null)
            Tail = node;
        else
            Head.prev = node;
        Head = node;
        mCount++;
        return node;
    }

    public DoubleLinkedListNode<T>? AddToTail(T? t)
    {
        if (t == null)
            return null;
        var node = mDoubleLinkedNodePool.Spawn(true)!;
        node.t = t;
        return AddToTail(node);
    }

    public DoubleLinkedListNode<T>? AddToTail(DoubleLinkedListNode<T>? node)
    {
        if (node == null)
            return null;
        node.next = null;
        node.prev = Tail;
        if (Tail == null)
            Head = node;
        else
            Tail.next = node;
        Tail = node;
        mCount++;
        return node;
    }

    public void RemoveNode(DoubleLinkedListNode<T>? node)
    {
        if (node == null)
            return;
        Unlink(node);
        node.t = null;
        mDoubleLinkedNodePool.Recycle(node);
        mCount--;
    }

    public void MoveToHead(DoubleLinkedListNode<T>? node)
    {
        if (node == null || node == Head)
            return;
        Unlink(node);
        node.next = Head;
        if (Head == null)
            Tail = node;
        else
            Head.prev = node;
        Head = node;
    }

    public void MoveToTail(DoubleLinkedListNode<T>? node)
    {
        if (node == null || node == Tail)
            return;
        Unlink(node);
        node.prev = Tail;
        if (Tail == null)
            Head = node;
        else
            Tail.next = node;
        Tail = node;
    }

    private void Unlink(DoubleLinkedListNode<T> node)
    {
        if (node.prev != null)
            node.prev.next = node.next;
        else if (Head == node)
            Head = node.next;
        if (node.next != null)
            node.next.prev = node.prev;
        else if (Tail == node)
            Tail = node.prev;
        node.prev = null;
        node.next = null;
    }
}
