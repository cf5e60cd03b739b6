/*
 * Checks rigid bodies in a stepped world: integration of velocity, separation of overlapping
 * bodies, kinematic moves, cloning and repeatability. The tests create objects with bodies and
 * colliders, run 0.02 s steps and compare positions, registration counts or contact records.
 * Position changes take effect during a tick, so the tests step the world before reading results.
 * The pile test adds a Log component to each body, which writes collisions to one list shared by
 * the run.
 */
using System.Numerics;
using QZ.Engine.Navigation;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Velocity is updated before position in each of the 50 ticks. Gravity 1 therefore adds 0.02 ×
    /// 0.02 × (1 + 2 + … + 50) = 0.51, which is 0.5 × 1.02. The drag value fits dividing the
    /// velocity by 1 + 0.02 each tick: 2 × (1 − 1.02^-50) = 1.2569.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 2f)]
    [InlineData(1f, 0f, 1.2569f)]
    [InlineData(0f, 1f, 2f + 0.5f * 1.02f)]
    public void VelocityDragAndGravityMoveADynamicBody(float drag, float gravityScale, float expectedX)
    {
        // One second of 0.02 s ticks at 2 units/s; gravity, when scaled in, points along x here.
        var world = new World();
        world.GetOrAddSystem<PhysicsSystem2D>().Gravity = new Vector2(1, 0);
        var body = world.Create("b").AddComponent<Rigidbody2D>();
        body.drag = drag;
        body.gravityScale = gravityScale;
        body.velocity = new Vector2(2, 0);

        world.RunFor(1.0, 0.02);

        Assert.Equal(expectedX, body.position.X, 2);
    }

    [Fact]
    public void TwoDynamicBodiesPushEachOtherApartByTheirMasses()
    {
        var world = new World();
        SceneObject Ball(string name, float x, float mass)
        {
            var o = world.Create(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent<Rigidbody2D>().mass = mass;
            o.AddComponent<CircleCollider2D>().radius = 0.5f;
            return o;
        }
        var light = Ball("light", 0, 1);
        var heavy = Ball("heavy", 0.6f, 3);

        world.RunFrames(1, 0.02);

        // 0.4 of overlap: the light one takes three quarters of the push.
        Assert.Equal(-0.3f, light.Transform.Position.X, 3);
        // The heavy one moves the remaining 0.1, and the centres end 1 apart, the sum of the
        // radii, after a single tick.
        Assert.Equal(0.7f, heavy.Transform.Position.X, 3);
    }

    [Fact]
    public void KinematicMovePositionMovesAtTheNextTick()
    {
        var world = new World();
        var body = world.Create("k").AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;

        body.MovePosition(new Vector2(3, 4));
        // The call merely records the target; the position is unchanged until the tick.
        Assert.Equal(Vector2.Zero, body.position);
        world.RunFrames(1, 0.02);

        Assert.Equal(new Vector2(3, 4), body.position);
    }

    [Fact]
    public void ClonedBodiesCollidersAndAgentsKeepTheirSettingsAndRegisterOnTheirOwn()
    {
        var world = new World();
        var template = new SceneObject("enemy") { Tag = "Enemy", Layer = 6 };
        var body = template.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = new Vector2(1, 0);
        var collider = template.AddComponent<BoxCollider2D>();
        collider.size = new Vector2(2, 3);
        collider.offset = new Vector2(0, 1);
        collider.isTrigger = true;
        template.AddComponent<NavMeshAgent>().speed = 4.5f;

        var a = world.Instantiate(template);
        var b = world.Instantiate(template, new Vector3(5, 0, 0));
        world.RunFrames(1, 0.02);

        var physics = world.GetOrAddSystem<PhysicsSystem2D>();
        // Two, not three: the template was never placed in the world, so its components are not
        // registered.
        Assert.Equal(2, physics.ColliderCount);
        Assert.Equal(2, physics.BodyCount);
        Assert.Equal(6, b.Layer);
        Assert.Equal(new Vector2(2, 3), b.GetComponent<BoxCollider2D>()!.size);
        Assert.True(b.GetComponent<BoxCollider2D>()!.isTrigger);
        Assert.Equal(4.5f, b.GetComponent<NavMeshAgent>()!.speed);
        // The copy's collider must refer to the copy's own body, not to that of the template or
        // the other copy.
        Assert.Same(b.GetComponent<Rigidbody2D>(), b.GetComponent<BoxCollider2D>()!.attachedRigidbody);
        // The first copy's box is 2 by 3 around (0, 1), so it spans y from -0.5 to 2.5 and
        // contains the point. The second copy is 5 units to the right.
        Assert.Same(a.GetComponent<BoxCollider2D>(), physics.OverlapPoint(new Vector2(0.5f, 2f)));
        Assert.Equal(2, world.GetOrAddSystem<NavigationSystem2D>().AgentCount);
    }

    [Fact]
    public void APileOfBodiesSettlesTheSameWayEveryRun()
    {
        static (Vector3[] Positions, List<string> Contacts) Run()
        {
            var world = new World(new WorldOptions { Seed = 4 });
            var contacts = new List<string>();
            // A separate generator with a fixed seed, so both runs start from the same positions
            // and velocities.
            var random = new Random(4);
            var bodies = new List<Rigidbody2D>();
            for (int i = 0; i < 60; i++)
            {
                var o = world.Create("b" + i);
                o.Transform.Position = new Vector3(random.NextSingle() * 4, random.NextSingle() * 4, 0);
                var body = o.AddComponent<Rigidbody2D>();
                body.velocity = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 4;
                body.mass = 1 + i % 3;
                if (i % 2 == 0)
                {
                    o.AddComponent<CircleCollider2D>().radius = 0.3f;
                }
                else
                {
                    o.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.4f);
                }

                // All bodies write to the same list, which makes the order of contacts across
                // bodies part of the comparison.
                o.AddComponent<Log>().Into = contacts;
                bodies.Add(body);
            }
            world.RunFor(2, 0.02);
            return (bodies.Select(b => b.Transform.Position).ToArray(), contacts);
        }

        var first = Run();
        var second = Run();

        // Two empty lists would also be equal, so this makes sure that collisions took place.
        Assert.NotEmpty(first.Contacts);
        Assert.Equal(first.Contacts, second.Contacts);
        Assert.Equal(first.Positions, second.Positions);
    }

    private sealed class Log : Component
    {
        public List<string> Into = new();

        /// <summary>
        /// The tick number is in the entry, so a contact that comes one tick earlier or later makes
        /// the runs differ.
        /// </summary>
        protected override void OnCollisionEnter2D(Collider2D other) => Into.Add($"{World!.Time.FixedTickCount} {Name} {other.Name}");
    }
}
