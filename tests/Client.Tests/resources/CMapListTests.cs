/*
 * Checks the doubly linked list and CMapList, which keeps elements ordered from newest at the
 * front to oldest at the back. The CMapList tests look at size, ends and membership after each
 * change. The DoubleLinkedList test walks the nodes both ways, since a broken back link would not
 * show in a forward walk.
 */
using QZ.Client.resources;

namespace QZ.Client.Tests.resources;

public class CMapListTests
{
    /// <summary>
    /// Equality is by reference, as nothing overrides it; the name just makes failed assertions
    /// readable.
    /// </summary>
    private sealed class E(string n)
    {
        public override string ToString() => n;
    }

    /// <summary>
    /// Reads the list from head to tail and from tail to head, and requires both orders and Count
    /// to agree before returning the elements.
    /// </summary>
    private static List<E> Walk(DoubleLinkedList<E> list)
    {
        var result = new List<E>();
        for (var n = list.Head; n != null; n = n.next)
        {
            result.Add(n.t!);
        }

        var back = new List<E>();
        for (var n = list.Tail; n != null; n = n.prev)
        {
            back.Add(n.t!);
        }

        back.Reverse();
        Assert.Equal(result, back);
        Assert.Equal(result.Count, list.Count);
        return result;
    }

    [Fact]
    public void InsertToHeadMovesAnExistingElementInsteadOfAddingIt()
    {
        var a = new E("a");
        var b = new E("b");
        var c = new E("c");
        var list = new CMapList<E>();
        list.InsertToHead(a);
        list.InsertToHead(b);
        list.InsertToHead(c);
        // The order before this is c, b, a. Inserting a again moves it to the front, giving a, c,
        // b with the size still 3.
        list.InsertToHead(a);
        Assert.Equal(3, list.Size());
        Assert.Same(a, list.GetFront());
        Assert.Same(b, list.GetBack());
    }

    [Fact]
    public void PopRemovesOldestAndRemoveUnlinksFromTheMiddle()
    {
        var items = Enumerable.Range(0, 5).Select(i => new E(i.ToString())).ToArray();
        var list = new CMapList<E>();
        foreach (var e in items)
        {
            list.InsertToHead(e);
        }

        // Items 0 to 4 went in at the head, so 0 is the oldest and is popped. Removing 2 from 4,
        // 3, 2, 1 leaves 4, 3, 1.
        list.Pop();
        Assert.False(list.Find(items[0]));
        list.Remove(items[2]);
        Assert.Equal(3, list.Size());
        Assert.Same(items[1], list.GetBack());
        list.Pop();
        list.Pop();
        list.Pop();
        // The fourth pop meets an empty list and must do nothing.
        list.Pop();
        Assert.Equal(0, list.Size());
        Assert.Null(list.GetBack());
    }

    [Fact]
    public void RefleshMovesToHeadOnlyWhenPresent()
    {
        var a = new E("a");
        var b = new E("b");
        var list = new CMapList<E>();
        // Refreshing an absent element returns false and does not add it.
        Assert.False(list.Reflesh(a));
        list.InsertToHead(a);
        list.InsertToHead(b);
        Assert.True(list.Reflesh(a));
        Assert.Same(b, list.GetBack());
        list.Clear();
        Assert.Equal(0, list.Size());
        Assert.False(list.Find(a));
    }

    [Theory]
    [InlineData("head")]
    [InlineData("middle")]
    [InlineData("tail")]
    public void DoubleLinkedListKeepsLinksAcrossMovesAndRemovals(string which)
    {
        var items = Enumerable.Range(0, 3).Select(i => new E(i.ToString())).ToArray();
        var list = new DoubleLinkedList<E>();
        var nodes = items.Select(e => list.AddToTail(e)!).ToArray();
        int i = which switch { "head" => 0, "middle" => 1, _ => 2 };
        list.MoveToHead(nodes[i]);
        Assert.Same(items[i], Walk(list)[0]);
        list.MoveToTail(nodes[i]);
        Assert.Same(items[i], Walk(list)[^1]);
        list.RemoveNode(nodes[i]);
        Assert.DoesNotContain(items[i], Walk(list));
        // Removal clears the node's element, so a caller that still needs it must read it before
        // removing the node.
        Assert.Null(nodes[i].t);
        // Adding after the removal shows that head and tail are still right: three less one plus
        // one makes three.
        list.AddToHead(new E("x"));
        Assert.Equal(3, Walk(list).Count);
    }
}
