/*
 * Keeps elements in order between Head and Tail and lets a caller who holds a node move or remove
 * it without a search. Adding an element takes a node from the pool and links it; RemoveNode
 * unlinks the node and gives it back. Head and Tail are both null exactly when the list is empty.
 */
namespace QZ.Client.resources;

/// Doubly linked list whose nodes come from a pool, so that steady-state use allocates nothing.
public class DoubleLinkedList<T> where T : class
{
    public DoubleLinkedListNode<T>? Head;
    public DoubleLinkedListNode<T>? Tail;
    /// <summary>
    /// Each list creates 500 nodes up front; past that new ones are allocated, and at most 500 are
    /// kept on return.
    /// </summary>
    protected readonly ClassObjectPool<DoubleLinkedListNode<T>> mDoubleLinkedNodePool = new(500);
    protected int mCount;

    public int Count => mCount;

    public DoubleLinkedListNode<T>? AddToHead(T? t) => t == null ? null : AddToHead(NewNode(t));

    /// <summary>
    /// The node must not be linked yet: its links are overwritten and the count goes up.
    /// </summary>
    public DoubleLinkedListNode<T>? AddToHead(DoubleLinkedListNode<T>? node)
    {
        if (node == null)
        {
            return null;
        }

        LinkHead(node);
        mCount++;
        return node;
    }

    public DoubleLinkedListNode<T>? AddToTail(T? t) => t == null ? null : AddToTail(NewNode(t));

    public DoubleLinkedListNode<T>? AddToTail(DoubleLinkedListNode<T>? node)
    {
        if (node == null)
        {
            return null;
        }

        LinkTail(node);
        mCount++;
        return node;
    }

    public void RemoveNode(DoubleLinkedListNode<T>? node)
    {
        if (node == null)
        {
            return;
        }

        // Unlinking comes first because it needs the links; clearing t keeps the pooled node from
        // holding the element. The caller must forget the node afterwards, as a later add may
        // reuse it.
        Unlink(node);
        node.t = null;
        mDoubleLinkedNodePool.Recycle(node);
        mCount--;
    }

    public void MoveToHead(DoubleLinkedListNode<T>? node)
    {
        if (node == null || node == Head)
        {
            return;
        }

        Unlink(node);
        LinkHead(node);
    }

    public void MoveToTail(DoubleLinkedListNode<T>? node)
    {
        if (node == null || node == Tail)
        {
            return;
        }

        Unlink(node);
        LinkTail(node);
    }

    private DoubleLinkedListNode<T> NewNode(T t)
    {
        var node = mDoubleLinkedNodePool.Spawn(true)!;
        node.t = t;
        return node;
    }

    /// <summary>
    /// Adding B to a list of only A gives B.next = A and A.prev = B, with Tail still A; in an empty
    /// list the node becomes both ends.
    /// </summary>
    private void LinkHead(DoubleLinkedListNode<T> node)
    {
        node.prev = null;
        node.next = Head;
        if (Head == null)
        {
            Tail = node;
        }
        else
        {
            Head.prev = node;
        }

        Head = node;
    }

    private void LinkTail(DoubleLinkedListNode<T> node)
    {
        node.next = null;
        node.prev = Tail;
        if (Tail == null)
        {
            Head = node;
        }
        else
        {
            Tail.next = node;
        }

        Tail = node;
    }

    /// <summary>
    /// Joins the neighbours: taking B out of A-B-C leaves A.next = C and C.prev = A. An end moves
    /// only if it is this node.
    /// </summary>
    private void Unlink(DoubleLinkedListNode<T> node)
    {
        if (node.prev != null)
        {
            node.prev.next = node.next;
        }
        else if (Head == node)
        {
            Head = node.next;
        }

        if (node.next != null)
        {
            node.next.prev = node.prev;
        }
        else if (Tail == node)
        {
            Tail = node.prev;
        }

        node.prev = null;
        node.next = null;
    }
}
