/*
 * Checks positions, rotation, scale, sibling order and active state across parent and child
 * objects. World values are worked out through the parents and can be set through them in reverse,
 * and moving an object to a new parent keeps either its world or its local values. Moves that
 * would form a cycle or mix worlds must be refused. The same parent links also decide whether an
 * object counts as active and to which world it belongs.
 */
using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Rotation brings rounding errors, so positions are compared by distance instead of exact
    /// equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldValuesComposeThroughParents()
    {
        var world = new World();
        var parent = world.Create("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 1);
        parent.Transform.LocalRotation = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = world.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 2);

        // The local (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2) and moved by
        // (10, 0) to (10, 2). Depth just adds up as 1 + 2.
        Near(new Vector3(10, 2, 3), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 4);
        Assert.Equal(new Vector3(2, 2, 1), child.Transform.LossyScale);

        // Moving only the parent must show in the child's world position at once, without touching
        // the child.
        parent.Transform.LocalPosition = new Vector3(0, 0, 0);
        Near(new Vector3(0, 2, 2), child.Transform.Position);

        // Setting a world position solves for the local one: (-4, 0) turned back by 90 degrees is
        // (0, 4), and halved by the scale is (0, 2).
        child.Transform.Position = new Vector3(-4, 0, 5);
        Near(new Vector3(0, 2, 5), child.Transform.LocalPosition);
        Near(new Vector3(-4, 0, 5), child.Transform.Position);
        Near(new Vector3(0, 2, 5), parent.Transform.InverseTransformPoint(child.Transform.Position));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldOrLocalValues(bool keepWorld)
    {
        var world = new World();
        var a = world.Create("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        var obj = world.Create("obj");
        obj.Transform.LocalPosition = new Vector3(1, 1, 0);

        obj.Transform.SetParent(a.Transform, keepWorld);

        // Keeping world values leaves the object at (1, 1), whereas keeping local ones adds the
        // parent's (5, 5) and gives (6, 6).
        Near(keepWorld ? new Vector3(1, 1, 0) : new Vector3(6, 6, 0), obj.Transform.Position);
        Assert.Same(a.Transform, obj.Transform.Parent);
        // After the move only "a" is still a root.
        Assert.Equal(1, world.ActiveScene.RootCount);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        var world = new World();
        var parent = world.Create("p");
        var x = world.Create("x", parent.Transform);
        var y = world.Create("y", parent.Transform);
        var z = world.Create("z", parent.Transform);

        z.Transform.SetAsFirstSibling();
        // An index past the end is clamped to the last place, here 2. The order goes from z x y to
        // z y x.
        x.Transform.SetSiblingIndex(99);

        Assert.Equal(new[] { "z", "y", "x" }, parent.Transform.Children.Select(t => t.Owner.Name));
        Assert.Equal(2, x.Transform.GetSiblingIndex());
    }

    [Fact]
    public void AnObjectCannotBecomeItsOwnDescendant()
    {
        var world = new World();
        var a = world.Create("a");
        var b = world.Create("b", a.Transform);

        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        // An object is refused as its own parent too, not only as a child of its descendant.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(a.Transform));
    }

    private sealed class Woken : Component
    {
        public bool Awoke;

        protected override void Awake() => Awoke = true;
    }

    [Fact]
    public void ATemplateMovedUnderALiveObjectJoinsTheWorldButNotTheOtherWayRound()
    {
        var world = new World();
        var live = world.Create("live");
        var template = new SceneObject("template");
        var woken = template.AddComponent<Woken>();

        // Joining the live tree gives the template its world and wakes its components right away,
        // without a step.
        template.Transform.SetParent(live.Transform);

        Assert.Same(world, template.World);
        Assert.True(template.ActiveInHierarchy && woken.Awoke);
        // A live object cannot be put under one that has no world, and the next line shows that it
        // cannot move into another world either.
        Assert.Throws<InvalidOperationException>(() => world.Create("x").Transform.SetParent(new SceneObject("t").Transform));
        Assert.Throws<InvalidOperationException>(() => new World().Create("other").Transform.SetParent(live.Transform));
    }

    [Fact]
    public void ActiveInHierarchyFollowsTheAncestors()
    {
        var world = new World();
        var a = world.Create("a");
        var b = world.Create("b", a.Transform);
        var c = world.Create("c");
        c.SetActive(false);

        a.SetActive(false);
        Assert.Equal((true, false), (b.ActiveSelf, b.ActiveInHierarchy));
        // Moves b from one inactive parent to another. Activating c is then enough, since a,
        // though still inactive, is no longer an ancestor.
        b.Transform.SetParent(c.Transform);
        c.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
        // An object outside a world never counts as active in the hierarchy, even with no parent
        // to hide it.
        Assert.False(new SceneObject("template").ActiveInHierarchy);
    }
}
