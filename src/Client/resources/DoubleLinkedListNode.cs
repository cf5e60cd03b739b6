/*
 * Carries one element and its neighbour links, null while unlinked.
 */
namespace QZ.Client.resources;

public class DoubleLinkedListNode<T> where T : class
{
    public DoubleLinkedListNode<T>? prev;
    public DoubleLinkedListNode<T>? next;
    public T? t;
}
