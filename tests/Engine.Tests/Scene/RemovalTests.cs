/*
 * Mixes destroying, detaching, reordering and reparenting, then checks that the remaining children
 * and roots keep their order and that their sibling indices close up without gaps.
 */
namespace QZ.Engine.Tests.Scene;

public class RemovalTests
{
    [Fact]
    public void RemovingChildrenAndRootsKeepsTheOthersInSiblingOrder()
    {
        var world = new World();
        var parent = world.Create("parent");
        var children = Enumerable.Range(0, 8).Select(i => world.Create("c" + i, parent.Transform)).ToList();
        var roots = Enumerable.Range(0, 5).Select(i => world.Create("r" + i)).ToList();

        children[1].Destroy();
        children[5].Destroy();
        // Detaching takes effect at once and puts c6 after the existing roots, while the destroyed
        // objects stay until the frame below. The children then go from c1 c2 c3 c4 c5 c7 c0 to c2
        // c3 c4 c7 c0, and lose c3 last.
        children[6].Transform.SetParent(null);
        children[0].Transform.SetAsLastSibling();
        roots[2].Destroy();
        world.RunFrames(1);
        children[3].Transform.SetParent(children[7].Transform);

        Assert.Equal(new[] { "c2", "c4", "c7", "c0" }, parent.Transform.Children.Select(t => t.Owner.Name));
        Assert.Equal(new[] { 0, 1, 2, 3 }, parent.Transform.Children.Select(t => t.GetSiblingIndex()));
        Assert.Equal(new[] { "parent", "r0", "r1", "r3", "r4", "c6" }, world.ActiveScene.Roots.Select(o => o.Name));
        Assert.Equal(5, children[6].Transform.GetSiblingIndex());
    }
}
