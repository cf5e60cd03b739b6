/*
 * Checks how instantiating copies an object tree with its components. References to things inside
 * the copied tree must point to their counterparts in the copy, while references to things outside
 * it stay shared. Collections are duplicated, so neither side sees the other's later changes. The
 * tests build a template with links of many shapes, copy it whole, in part, repeatedly or from a
 * live object, and then compare identities as well as values.
 */
using System.Numerics;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Scene;

public class TemplateCloneTests
{
    /// References of every shape the cloner must handle.
    private sealed class Links : Component
    {
        public int Hp = 10;
        public string Title = "";
        public Transform? Muzzle;
        public SceneObject? Body;
        public Links? Peer;
        public Links[] Peers = Array.Empty<Links>();
        public List<Transform> Points = new();
        /// <summary>
        /// The comparer has to be copied along with the entries: a test stores "Muzzle" and looks
        /// up "muzzle" in the copy.
        /// </summary>
        public Dictionary<string, Transform> Named = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<Links> Seen = new();
        public SceneObject? Outside;
        public Sprite? Art;
        /// <summary>
        /// Left out of copying, so a copy has the initial 7 even though the template is set to 99.
        /// </summary>
        [NonSerialized] public int Runtime = 7;
        public int AwakeCount;

        protected override void Awake() => AwakeCount++;
    }

    /// <summary>
    /// Builds the tree enemy, body, muzzle outside any world, so its components never wake. Only
    /// "outside" lives in the given world, which makes it a reference that leads out of the tree.
    /// </summary>
    private static (SceneObject Template, Links RootLinks, Links ChildLinks, SceneObject Outside, Sprite Art) BuildTemplate(World world)
    {
        var outside = world.Create("outside");
        var art = new Sprite(Texture.Solid(4, 4, Color.White));
        var root = new SceneObject("enemy") { Tag = "Enemy" };
        root.Transform.LocalPosition = new Vector3(1, 2, 0);
        var body = new SceneObject("body");
        // The body keeps its world position at the origin while its parent stands at (1, 2, 0), so
        // its local position becomes (-1, -2, 0). A later test relies on this.
        body.Transform.SetParent(root.Transform);
        body.Transform.LocalScale = new Vector3(2, 2, 1);
        var muzzle = new SceneObject("muzzle");
        muzzle.Transform.SetParent(body.Transform);
        muzzle.SetActive(false);

        var a = root.AddComponent<Links>();
        var b = body.AddComponent<Links>();
        a.Hp = 42;
        a.Title = "boss";
        a.Muzzle = muzzle.Transform;
        a.Body = body;
        // Together with b.Peer below this forms a cycle, and the array holds its own owner, so
        // copying must match objects up instead of following references without end.
        a.Peer = b;
        a.Peers = [a, b];
        a.Points = [root.Transform, muzzle.Transform];
        a.Named["Muzzle"] = muzzle.Transform;
        a.Seen.Add(b);
        a.Outside = outside;
        a.Art = art;
        a.Runtime = 99;
        b.Peer = a;
        b.Enabled = false;
        return (root, a, b, outside, art);
    }

    private class BaseState : Component
    {
        /// <summary>
        /// Private to the base class, so a copier that looked only at the fields visible from the
        /// derived type would miss it.
        /// </summary>
        private int hidden;

        public int Hidden { get => hidden; set => hidden = value; }
    }

    /// Fields of the kinds a compiled copier treats each its own way.
    private sealed class Kinds : BaseState
    {
        /// <summary>
        /// The field is read-only, yet its contents must arrive in a list that the copy owns.
        /// </summary>
        public readonly List<int> Fixed = new();
        public Vector3 Offset;
        public int[] Counts = [];
        public Vector3[] Path = [];
        /// <summary>
        /// The declared type says nothing about the value. Here it holds a child of the tree, so
        /// the reference must be remapped by what it is at run time.
        /// </summary>
        public object? Anything;
        /// <summary>
        /// Declared through an interface, so the copier has to work from the actual list behind it.
        /// </summary>
        public IReadOnlyList<Transform>? Marks;
        /// <summary>
        /// Delegates are not carried over: the copy is expected to hold null.
        /// </summary>
        public Action? Callback;
    }

    [Fact]
    public void EveryKindOfFieldIsCopiedAsBeforeAndNothingMutableIsShared()
    {
        var world = new World();
        var template = new SceneObject("t");
        var child = new SceneObject("c");
        child.Transform.SetParent(template.Transform);
        var k = template.AddComponent<Kinds>();
        k.Hidden = 5;
        k.Fixed.Add(3);
        k.Offset = new Vector3(1, 2, 3);
        k.Counts = [1, 2];
        k.Path = [Vector3.One];
        k.Anything = child;
        k.Marks = new List<Transform> { child.Transform };
        k.Callback = () => { };

        // Given a component, this copies its whole object and returns the matching component of
        // the copy.
        var copy = world.Instantiate(k);
        var copiedChild = copy.Transform.Find("c")!;

        Assert.Equal((5, new Vector3(1, 2, 3)), (copy.Hidden, copy.Offset));
        Assert.Equal([3], copy.Fixed);
        Assert.NotSame(k.Fixed, copy.Fixed);
        Assert.Equal([1, 2], copy.Counts);
        Assert.NotSame(k.Counts, copy.Counts);
        Assert.Equal([Vector3.One], copy.Path);
        Assert.NotSame(k.Path, copy.Path);
        Assert.Same(copiedChild.Owner, copy.Anything);
        Assert.Same(copiedChild, Assert.Single(copy.Marks!));
        Assert.Null(copy.Callback);
    }

    [Fact]
    public void CopiesOneAfterAnotherDoNotSeeEachOthersObjects()
    {
        var world = new World();
        var (template, _, _, _, _) = BuildTemplate(world);
        // Both copies come from the same template, so a mapping left over from the first would
        // show up as the second one pointing into the first.
        var first = world.Instantiate(template).GetComponent<Links>()!;
        var second = world.Instantiate(template).GetComponent<Links>()!;
        Assert.NotSame(first.Peer, second.Peer);
        Assert.Same(second.Owner.Transform.Find("body")!.Owner, second.Body);
        Assert.Same(first.Owner.Transform.Find("body")!.Owner, first.Body);
    }

    [Fact]
    public void ClonesRemapInternalReferencesAndShareOutsideOnes()
    {
        var world = new World();
        var (template, ta, tb, outside, art) = BuildTemplate(world);

        var clone = world.Instantiate(template);

        var a = clone.GetComponent<Links>()!;
        var body = clone.Transform.Find("body")!.Owner;
        var b = body.GetComponent<Links>()!;
        var muzzle = clone.Transform.Find("body/muzzle")!;
        // From here on a and b are the copies, while ta and tb remain the template's components.
        Assert.NotSame(ta, a);
        Assert.Equal((42, "boss", "Enemy"), (a.Hp, a.Title, clone.Tag));
        Assert.Same(muzzle, a.Muzzle);
        Assert.Same(body, a.Body);
        Assert.Same(b, a.Peer);
        Assert.Same(a, b.Peer);
        Assert.Equal(new[] { a, b }, a.Peers);
        Assert.Equal(new[] { clone.Transform, muzzle }, a.Points);
        // Found under a different casing than it was stored with, which proves that the comparer
        // was kept.
        Assert.Same(muzzle, a.Named["muzzle"]);
        Assert.Same(b, Assert.Single(a.Seen));
        Assert.Same(outside, a.Outside);
        Assert.Same(art, a.Art);
        Assert.Equal(7, a.Runtime);
        // States that are switched off are copied as well: the disabled component here and the
        // inactive muzzle below.
        Assert.False(b.Enabled);
        Assert.False(muzzle.Owner.ActiveSelf);
        Assert.Equal(new Vector3(2, 2, 1), body.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 0), clone.Transform.Position);

        // The copy owns its collections; the template is untouched and never woke up.
        a.Points.Clear();
        a.Named.Clear();
        Assert.Equal(2, ta.Points.Count);
        Assert.Single(ta.Named);
        Assert.Same(tb, ta.Peer);
        Assert.Equal(0, ta.AwakeCount);
        Assert.Equal(1, a.AwakeCount);
    }

    [Fact]
    public void InstantiatingByComponentReturnsTheMatchingCopyUnderTheParent()
    {
        var world = new World();
        var (template, _, tb, _, _) = BuildTemplate(world);
        var parent = world.Create("pool");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);

        // The component sits on the body, so only the body and the muzzle are copied, and the copy
        // is placed under the pool.
        var b = world.Instantiate(tb, parent.Transform);

        Assert.NotSame(tb, b);
        Assert.Equal("body", b.Name);
        Assert.Same(parent.Transform, b.Transform.Parent);
        // The original must stay where it was, under the template root.
        Assert.Same(template, tb.Owner.Transform.Parent!.Owner);
        // Only the body's subtree was copied: its link to the template root stays outside.
        Assert.Same(tb.Peer, b.Peer);
        // The body kept its world position when it was put under the template root at (1, 2).
        Assert.Equal(new Vector3(9, -2, 0), b.Transform.Position);
    }

    [Fact]
    public void ALiveObjectCanBeClonedToo()
    {
        var world = new World();
        var (template, _, _, _, _) = BuildTemplate(world);
        var first = world.Instantiate(template);
        // Makes the live object differ from its template, so the 5 below can only come from the
        // live object and not from the template's 42.
        first.GetComponent<Links>()!.Hp = 5;

        // The given position replaces the source's own, which is (1, 2, 0).
        var second = world.Instantiate(first, new Vector3(3, 3, 0));

        var links = second.GetComponent<Links>()!;
        Assert.Equal(5, links.Hp);
        Assert.Same(second.Transform.Find("body")!.Owner, links.Body);
        Assert.Equal(new Vector3(3, 3, 0), second.Transform.Position);
    }
}
