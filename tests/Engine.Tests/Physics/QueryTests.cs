/*
 * Checks the physics system's overlap, raycast and nearest-by-tag queries, the world's tag
 * lookups, and that steady use of the physics queries allocates no memory. Scene lays out three
 * circles on the x axis and a turned box above them, steps one frame and hands back the world with
 * its physics system. Expected values in the tests follow from that layout, so moving or resizing
 * an object there means recomputing them. The allocation test builds its own, denser scene.
 */
using System.Numerics;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Physics;

public class QueryTests
{
    private static (World World, PhysicsSystem2D Physics) Scene()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        SceneObject Circle(string name, float x, float y, string tag, int layer = 0)
        {
            var o = world.Create(name);
            o.Tag = tag;
            o.Layer = layer;
            o.Transform.Position = new Vector3(x, y, 0);
            o.AddComponent<CircleCollider2D>().radius = 0.5f;
            return o;
        }
        // With radius 0.5 the circles span x from 1.5 to 2.5 (near), 5.5 to 6.5 (far) and 0.5 to
        // 1.5 (friend). Creation order differs from left-to-right order, which lets the tests tell
        // id order from distance order.
        Circle("near", 2, 0, "Enemy");
        Circle("far", 6, 0, "Enemy");
        Circle("friend", 1, 0, "Hero", layer: 4);
        var box = world.Create("box");
        box.Transform.Position = new Vector3(0, 4, 0);
        // Turned by 45 degrees, the 2 x 2 box becomes a diamond whose corners lie 1.414 from its
        // centre, so it reaches from y = 2.586 to 5.414.
        box.Transform.Rotation = 45;
        box.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        world.RunFrames(1);
        return (world, world.GetOrAddSystem<PhysicsSystem2D>());
    }

    /// <summary>
    /// A mask of -1 has every bit set and admits all layers, while ~(1 &lt;&lt; 4) clears the bit
    /// of friend's layer. The last two rows test rotation: (0, 5.3) lies inside the diamond but
    /// above an unturned box, and (0.9, 4.9) lies inside an unturned box but about 0.27 outside the
    /// diamond.
    /// </summary>
    [Theory]
    [InlineData(2.2f, 0.1f, 0.1f, -1, "near")]
    [InlineData(1.0f, 0.0f, 0.1f, -1, "friend")]
    [InlineData(1.0f, 0.0f, 0.1f, ~(1 << 4), null)]
    [InlineData(4.0f, 0.0f, 0.2f, -1, null)]
    [InlineData(0.0f, 5.3f, 0.1f, -1, "box")]
    [InlineData(0.9f, 4.9f, 0.1f, -1, null)]
    public void OverlapCircleFindsWhatTouchesIt(float x, float y, float r, int mask, string? expected)
    {
        var (_, physics) = Scene();

        var hit = physics.OverlapCircle(new Vector2(x, y), r, mask);

        Assert.Equal(expected, hit?.Name);
    }

    [Fact]
    public void OverlapAllListsInIdOrder()
    {
        var (_, physics) = Scene();
        var found = new List<Collider2D>();

        // The query box covers x from -1 to 7 and y from -0.6 to 0.6. It takes in all three
        // circles and stays below the turned box, whose lowest corner is at 2.586.
        int n = physics.OverlapBoxAll(new Vector2(3, 0), new Vector2(8, 1.2f), 0, found);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "near", "far", "friend" }, found.Select(c => c.Name));
    }

    /// <summary>
    /// The distance runs from the origin to the outline: from -5 to friend's edge at 0.5 is 5.5. A
    /// length of 4 ends at x = -1 and misses, and a ray that starts inside a collider reports that
    /// collider at distance 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 1f, 0f, 100f, "friend", 5.5f)]
    [InlineData(-5f, 0f, 1f, 0f, 4f, null, 0f)]
    [InlineData(10f, 0f, -1f, 0f, 100f, "far", 3.5f)]
    [InlineData(0f, 0f, 0f, 1f, 100f, "box", 2.5857864f)]
    [InlineData(2f, 0f, 1f, 0f, 100f, "near", 0f)]
    public void RaycastStrikesTheFirstColliderOnItsWay(float ox, float oy, float dx, float dy, float distance, string? expected, float at)
    {
        var (_, physics) = Scene();

        var hit = physics.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), distance);

        Assert.Equal(expected, hit.collider?.Name);
        // A hit converts to false when nothing was struck; its distance is then left unchecked.
        if (hit)
        {
            Assert.Equal(at, hit.distance, 3);
        }
    }

    [Fact]
    public void NearestByTagMeasuresToTheOutline()
    {
        var (_, physics) = Scene();

        // From the origin near's outline is 1.5 away and far's is 5.5. The friend is closer at 0.5
        // but carries another tag.
        Assert.Equal("near", physics.FindNearestWithTag(new Vector2(0, 0), "Enemy")?.Name);
        Assert.Equal("far", physics.FindNearestWithTag(new Vector2(8, 0), "Enemy")?.Name);
        // The outline at 1.5 lies beyond the limit of 1, so the result is null and not the closest
        // object out of reach.
        Assert.Null(physics.FindNearestWithTag(new Vector2(0, 0), "Enemy", maxDistance: 1f));
        Assert.Null(physics.FindNearestWithTag(new Vector2(0, 0), "Boss"));
    }

    [Fact]
    public void TagSearchReturnsActiveObjectsInSceneOrder()
    {
        var (world, _) = Scene();
        // An inactive object drops out of the tag search, though it keeps its tag.
        world.Find("far")!.SetActive(false);

        var found = world.FindGameObjectsWithTag("Enemy");

        Assert.Equal(new[] { "near" }, found.Select(o => o.Name));
        Assert.Equal("friend", world.FindGameObjectWithTag("Hero")?.Name);
    }

    [Fact]
    public void ContactsAndQueriesAllocateNothingInSteadyState()
    {
        // Fixed seeds make the layout repeatable. Speeds stay below about 0.5 per axis, so in the
        // 4 simulated seconds an object drifts at most 2 units per axis and the crowd stays dense
        // enough for contacts to come and go.
        var world = new World(new WorldOptions { Seed = 3 });
        var random = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var o = world.Create("c" + i);
            o.Transform.Position = new Vector3(random.NextSingle() * 20, random.NextSingle() * 20, 0);
            var body = o.AddComponent<Rigidbody2D>();
            body.bodyType = RigidbodyType2D.Kinematic;
            body.velocity = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f);
            var c = o.AddComponent<CircleCollider2D>();
            c.isTrigger = true;
            c.radius = 0.6f;
        }
        var physics = world.GetOrAddSystem<PhysicsSystem2D>();
        // The capacity exceeds the 300 colliders, so the list itself never grows and cannot add to
        // the measured bytes.
        var results = new List<Collider2D>(512);
        void Frame()
        {
            world.Step(0.02);
            results.Clear();
            physics.OverlapCircleAll(new Vector2(10, 10), 3, results);
            physics.Raycast(Vector2.Zero, Vector2.One, 30);
            physics.FindNearestWithTag(new Vector2(5, 5), "Untagged");
        }
        // The first 100 frames are left out of the measurement, giving buffers time to grow and
        // code time to be compiled.
        for (int i = 0; i < 100; i++)
        {
            Frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Frame();
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty pass: zero allocation would prove little if no objects touched.
        Assert.True(physics.ContactCount > 0);
        Assert.Equal(0, allocated);
    }
}
