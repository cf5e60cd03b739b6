/*
 * Checks which contact hooks fire, on which object and in what order, when 2D colliders meet. A
 * test builds a small scene, points its Recorder components at one list, runs the world for a set
 * time and compares the lines in the list. Crossing builds the scene of a moving circle and a
 * fixed trigger box that several tests share. Hooks, layers or positions changed after Crossing
 * returns must be set before the world runs, because the run is what fires the hooks.
 */
using System.Numerics;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Physics;

public class ContactTests
{
    /// Writes every contact hook it receives as "Kind:other" into a shared log.
    private sealed class Recorder : Component
    {
        /// <summary>
        /// A recorder starts with a list of its own. Tests replace it with a shared one, so that
        /// the order of calls across two objects can be read from a single sequence.
        /// </summary>
        public List<string> Log = new();
        /// <summary>
        /// Runs after the log line is written, on both kinds of enter, so the entry is kept even
        /// when the callback destroys or deactivates an object.
        /// </summary>
        public Action<Recorder, Collider2D>? OnEnter;

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            // The receiver comes first and the other collider last: "mover TriggerEnter zone" is
            // the call the mover got about the zone.
            Log.Add($"{Name} TriggerEnter {other.Name}");
            OnEnter?.Invoke(this, other);
        }

        protected override void OnTriggerStay2D(Collider2D other) => Log.Add($"{Name} TriggerStay {other.Name}");

        protected override void OnTriggerExit2D(Collider2D other) => Log.Add($"{Name} TriggerExit {other.Name}");

        protected override void OnCollisionEnter2D(Collider2D other)
        {
            Log.Add($"{Name} CollisionEnter {other.Name}");
            OnEnter?.Invoke(this, other);
        }

        protected override void OnCollisionExit2D(Collider2D other) => Log.Add($"{Name} CollisionExit {other.Name}");
    }

    private static World NewWorld() => new(new WorldOptions { Seed = 1 });

    // A kinematic circle moving right at 5 units/s from x = -2 through a static trigger box at the origin.
    private static (Recorder Mover, Recorder Zone) Crossing(World world, List<string> log)
    {
        // The mover is created before the zone, and the tests rely on this: the expected logs have
        // the mover hear of an enter or exit first.
        var mover = world.Create("mover");
        mover.Transform.Position = new Vector3(-2, 0, 0);
        var body = mover.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = new Vector2(5, 0);
        mover.AddComponent<CircleCollider2D>().radius = 0.25f;
        var moverLog = mover.AddComponent<Recorder>();
        moverLog.Log = log;

        var zone = world.Create("zone");
        var box = zone.AddComponent<BoxCollider2D>();
        box.size = new Vector2(1, 1);
        // The zone has no body of its own; the mover's kinematic body is what makes the pair
        // eligible for contact.
        box.isTrigger = true;
        var zoneLog = zone.AddComponent<Recorder>();
        zoneLog.Log = log;
        return (moverLog, zoneLog);
    }

    [Fact]
    public void ATriggerReportsEnterThenStayEachTickThenExitOnce()
    {
        var world = NewWorld();
        var log = new List<string>();
        // The returned recorders are not needed here, since both already write to the log passed
        // in.
        Crossing(world, log);

        // 0.02 s ticks at 5 units/s: 0.1 units per tick; the circle overlaps while x is in (-0.75, 0.75).
        world.RunFor(1.0, 0.02);

        Assert.Equal(new[] { "mover TriggerEnter zone", "zone TriggerEnter mover" }, log.Take(2));
        Assert.Equal(new[] { "mover TriggerExit zone", "zone TriggerExit mover" }, log.TakeLast(2));
        // Two enter lines and two exit lines are cut off; whatever lies between must be stays, so
        // a second enter or an early exit fails the next check.
        var stays = log.Skip(2).SkipLast(2).ToList();
        Assert.All(stays, s => Assert.Contains("TriggerStay", s));
        // Overlap lasts about 1.5 units, 15 ticks: one enter tick, then a stay pair per tick.
        Assert.InRange(stays.Count / 2, 13, 15);
        // Integer division drops a remainder, so an odd count such as 29 becomes 28 and fails:
        // both sides must hear the same number of stays.
        Assert.Equal(stays.Count / 2 * 2, stays.Count);
    }

    [Fact]
    public void AnObjectDestroyedInsideACallbackHearsNothingMore()
    {
        var world = NewWorld();
        var log = new List<string>();
        var (mover, zone) = Crossing(world, log);
        // The zone's enter hook destroys the mover before the mover hears of the contact.
        zone.OnEnter = (_, other) => other.Owner.Destroy();
        // The mover (id lower) is told first; reverse that by letting the mover destroy itself.
        mover.OnEnter = (self, _) => self.Owner.Destroy();

        world.RunFor(1.0, 0.02);

        // The zone still hears an exit although it was never told of the enter, while the
        // destroyed mover gets neither stay nor exit.
        Assert.Equal(new[] { "mover TriggerEnter zone", "zone TriggerExit mover" }, log);
    }

    [Fact]
    public void AnObjectQueuedForDestructionStartsNoContact()
    {
        var world = NewWorld();
        var log = new List<string>();
        var (mover, _) = Crossing(world, log);
        // Placed in the middle of the zone, the mover would overlap it from the first tick. An
        // empty log therefore comes from the pending destruction and not from distance.
        mover.Transform.Position = Vector3.Zero;
        mover.Owner.Destroy();

        world.RunFrames(10);

        Assert.Empty(log);
    }

    [Fact]
    public void DeactivatingTheOtherSideEndsTheContactForTheSideThatStays()
    {
        var world = NewWorld();
        var log = new List<string>();
        var (mover, zone) = Crossing(world, log);
        // The zone is told second, so by the time it deactivates the mover both enters are already
        // logged. The mover then hears no exit, and the zone hears one.
        zone.OnEnter = (_, other) => other.Owner.SetActive(false);

        world.RunFor(1.0, 0.02);

        Assert.Equal(new[] { "mover TriggerEnter zone", "zone TriggerEnter mover", "zone TriggerExit mover" }, log);
        Assert.False(mover.Owner.ActiveInHierarchy);
    }

    /// <summary>
    /// The cases cover one shared layer and two different ones, with the ignore flag off and on.
    /// The 7 and 7 row shows that a layer can be told to ignore itself.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true)]
    [InlineData(3, 5, false, true)]
    [InlineData(3, 5, true, false)]
    [InlineData(7, 7, true, false)]
    public void TheLayerMatrixDecidesWhichLayersTouch(int moverLayer, int zoneLayer, bool ignore, bool touches)
    {
        var world = NewWorld();
        var log = new List<string>();
        var (mover, zone) = Crossing(world, log);
        // Layers are assigned after the colliders were added, so the collision filter has to
        // honour the layer in force when the world runs.
        mover.Owner.Layer = moverLayer;
        zone.Owner.Layer = zoneLayer;
        world.GetOrAddSystem<PhysicsSystem2D>().IgnoreLayerCollision(moverLayer, zoneLayer, ignore);

        world.RunFor(1.0, 0.02);

        Assert.Equal(touches, log.Count > 0);
    }

    [Fact]
    public void TwoStaticCollidersNeverTouch()
    {
        var world = NewWorld();
        var log = new List<string>();
        // Both objects stay where Create puts them and neither has a Rigidbody2D. One being a
        // trigger does not help: without a body on either side no hook fires.
        var a = world.Create("a");
        a.AddComponent<CircleCollider2D>().isTrigger = true;
        a.AddComponent<Recorder>().Log = log;
        world.Create("b").AddComponent<BoxCollider2D>();

        world.RunFrames(5);

        Assert.Empty(log);
    }

    [Fact]
    public void ADynamicBodyIsStoppedByAWallAndReportsTheCollision()
    {
        var world = NewWorld();
        var log = new List<string>();
        var ball = world.Create("ball");
        ball.Transform.Position = new Vector3(-3, 0, 0);
        var body = ball.AddComponent<Rigidbody2D>();
        body.velocity = new Vector2(4, 0);
        ball.AddComponent<CircleCollider2D>().radius = 0.5f;
        ball.AddComponent<Recorder>().Log = log;
        var wall = world.Create("wall");
        // The wall's left face is at x = -0.5 and the ball's radius is 0.5, so the ball should
        // rest with its centre at x = -1. Unhindered, 4 units/s for 2 s would carry it from -3 to
        // 5.
        wall.AddComponent<BoxCollider2D>().size = new Vector2(1, 10);

        world.RunFor(2.0, 0.02);

        Assert.Equal("ball CollisionEnter wall", log[0]);
        Assert.InRange(ball.Transform.Position.X, -1.05f, -0.95f);
        // Contact must also remove the speed into the wall; otherwise the ball would keep pushing
        // even with its position corrected.
        Assert.Equal(0f, body.velocity.X, 3);
    }

    [Fact]
    public void CollidersOnChildrenMoveWithTheBodyAndReportToBothObjects()
    {
        var world = NewWorld();
        var log = new List<string>();
        var hero = world.Create("hero");
        hero.Transform.Position = new Vector3(-2, 0, 0);
        var body = hero.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = new Vector2(5, 0);
        hero.AddComponent<Recorder>().Log = log;
        // The collider sits on the child and the body on the parent. Moving the hero has to carry
        // the feet's capsule along, and one contact is reported to the collider's object first,
        // then to the body's.
        var feet = world.Create("feet", hero.Transform);
        var c = feet.AddComponent<CapsuleCollider2D>();
        c.isTrigger = true;
        c.offset = new Vector2(0, -0.25f);
        feet.AddComponent<Recorder>().Log = log;
        var deposit = world.Create("deposit");
        deposit.AddComponent<CircleCollider2D>().radius = 0.3f;

        world.RunFor(0.5, 0.02);

        Assert.Equal(new[] { "feet TriggerEnter deposit", "hero TriggerEnter deposit" }, log.Take(2));
    }

    [Fact]
    public void AColliderAddedBeforeItsBodyStillMovesWithIt()
    {
        var world = NewWorld();
        var log = new List<string>();
        var mover = world.Create("mover");
        mover.Transform.Position = new Vector3(-2, 0, 0);
        // The collider exists before there is a body to attach to, so adding the Rigidbody2D later
        // has to link the two. Left unlinked, the circle would count as static and never touch the
        // box.
        mover.AddComponent<CircleCollider2D>().isTrigger = true;
        mover.AddComponent<Recorder>().Log = log;
        var body = mover.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = new Vector2(5, 0);
        world.Create("post").AddComponent<BoxCollider2D>();

        world.RunFor(0.5, 0.02);

        // One trigger in the pair is enough for trigger hooks in place of collision hooks; the
        // post's box is solid.
        Assert.Equal("mover TriggerEnter post", log[0]);
        Assert.Same(body, mover.GetComponent<CircleCollider2D>()!.attachedRigidbody);
    }
}
