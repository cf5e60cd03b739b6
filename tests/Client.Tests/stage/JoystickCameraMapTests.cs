/*
 * Checks how the joystick moves and turns the hero, how the camera follows a target, how maps open
 * and close, and how the placement countdown ends. The joystick tests get a hero and a bound stick
 * from the Stick helper, then either call the stick's handlers directly or press a key and let the
 * world run. The camera, map and countdown tests use their component or manager without a hero.
 * All of them share the singletons behind StageRig, so they stay in the shared-state collection.
 */
using System.Numerics;
using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Engine.Input;
using QZ.Engine.Physics;

namespace QZ.Client.Tests.stage;

[Collection(SharedStateCollection.Name)]
public sealed class JoystickCameraMapTests : IDisposable
{
    private readonly StageRig rig;

    public JoystickCameraMapTests(GameTableFixture tables) => rig = new StageRig(tables);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Returns the hero's body, not the stick's, because the stick moves the hero by setting that
    /// body's velocity.
    /// </summary>
    private (QZMyJoystickMono Stick, Rigidbody2D Body) Stick(float speed = 6)
    {
        var hero = rig.LoadHero();
        var stick = rig.World.Create("stick").AddComponent<QZMyJoystickMono>();
        stick.Owner.AddComponent<Joystick>();
        stick.Init(hero.Transform, speed);
        return (stick, hero.Owner.GetComponent<Rigidbody2D>()!);
    }

    /// <summary>
    /// Only the direction of the deflection counts. For (0.3, 0.4) the direction is (0.6, 0.8), so
    /// the velocity is 7.2 times that, the same length as for a full push.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0.3f, 0.4f)]
    [InlineData(-0.6f, -0.8f)]
    public void AnyDeflectionMovesTheHeroAtOnePointTwoTimesItsSpeed(float x, float y)
    {
        var (stick, body) = Stick(6);
        stick.OnMove(new Vector2(x, y));
        Assert.Equal(7.2f, body.velocity.Length(), 3);
        Assert.Equal(Vector2.Normalize(new Vector2(x, y)), Vector2.Normalize(body.velocity));
    }

    /// <summary>
    /// Zero counts as left: pointing straight up turns the hero left, while an x of 0.01 is enough
    /// for right.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(-0.5f, 0f, true)]
    [InlineData(0.01f, -1f, false)]
    public void TheStickTurnsTheHeroLeftUnlessItPointsRight(float x, float y, bool left)
    {
        var (stick, _) = Stick();
        // Starting from the opposite side makes the row fail if OnMove leaves the facing alone.
        HeroManager.Instance.curIsZuo = !left;
        stick.OnMove(new Vector2(x, y));
        Assert.Equal(left, HeroManager.Instance.curIsZuo);
    }

    [Fact]
    public void MoveStartRunsMoveEndStopsAndIdles()
    {
        var (stick, body) = Stick();
        stick.OnMoveStart();
        Assert.Equal(HeroAnimType.Run, HeroManager.Instance.curAnimType);
        // The hero has to be moving first, or the zero velocity below would prove nothing.
        stick.OnMove(Vector2.UnitX);
        stick.OnMoveEnd();
        Assert.Equal(Vector2.Zero, body.velocity);
        Assert.Equal(HeroAnimType.Idle, HeroManager.Instance.curAnimType);
    }

    [Fact]
    public void TheStopFlagIgnoresTheStick()
    {
        var (stick, body) = Stick();
        QZXiTongManager.Instance.SetIsStop(true);
        stick.OnMove(Vector2.UnitX);
        Assert.Equal(Vector2.Zero, body.velocity);
    }

    [Fact]
    public void KeysDriveTheHeroThroughTheJoystickAndPhysics()
    {
        // 5 * 1.2 is 6 units in the one second the key is held; the accepted range leaves room for
        // ticks lost or gained at either end.
        var (stick, body) = Stick(5);
        var start = body.Transform.Position;
        rig.World.Input.SetKey(Key.D, true);
        rig.Run(1);
        rig.World.Input.SetKey(Key.D, false);
        // The release is noticed while the world runs, so idling and stopping need this extra
        // time.
        rig.Run(0.1);
        Assert.InRange(body.Transform.Position.X - start.X, 5f, 6.5f);
        Assert.False(HeroManager.Instance.curIsZuo);
        Assert.Equal(HeroAnimType.Idle, HeroManager.Instance.curAnimType);
        Assert.Equal(Vector2.Zero, body.velocity);
        _ = stick;
    }

    /// <summary>
    /// Each threshold belongs to the faster band: 3, 6 and 12 already give 28, 38 and 60.
    /// </summary>
    [Theory]
    [InlineData(2.99f, 18f)]
    [InlineData(3f, 28f)]
    [InlineData(5.9f, 28f)]
    [InlineData(6f, 38f)]
    [InlineData(11.9f, 38f)]
    [InlineData(12f, 60f)]
    [InlineData(40f, 60f)]
    public void CameraSpeedGrowsWithDistance(float d, float speed)
    {
        var cam = rig.World.Create("cam").AddComponent<QZMainCameraManager>();
        rig.Run(0.02);
        Assert.Equal(speed, cam.SpeedAt(d));
    }

    [Fact]
    public void CameraMovesStraightToItsTargetByAtMostSpeedTimesTick()
    {
        var cam = rig.World.Create("cam").AddComponent<QZMainCameraManager>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var target = rig.World.Create("t").Transform;
        target.Position = new Vector3(20, 0, 0);
        cam.SetMoving(target, true, 18);
        rig.Run(0.02);
        // The target is 20 away, which selects speed 60, and 60 * 0.02 = 1.2. The 18 passed to
        // SetMoving would have given 0.36.
        Assert.Equal(1.2f, cam.Transform.Position.X, 4);
        Assert.Equal(-10f, cam.Transform.Position.Z);
        rig.Run(5);
        // The last step ends exactly on the target without overshooting, and the camera keeps its
        // own Z of -10.
        Assert.Equal(new Vector3(20, 0, -10), cam.Transform.Position);
    }

    [Fact]
    public void MapsOpenOnceAndReopenTheSameObject()
    {
        var maps = QZMapManager.Instance;
        Assert.True(maps.OpenMap(4002));
        var first = maps.objMap[4002];
        Assert.True(maps.OpenMap(4002));
        Assert.Single(rig.Objects.Templates, kv => kv.Key == "Res/Maps/map4002");
        Assert.Same(first, maps.objMap[4002]);
        // False hides the map and keeps it for reopening; true also takes it out of objMap.
        maps.CloseMap(4002, false);
        Assert.False(first.ActiveSelf);
        maps.OpenMap(4002);
        Assert.Same(first, maps.objMap[4002]);
        Assert.True(first.ActiveSelf);
        maps.CloseMap(4002, true);
        Assert.Empty(maps.objMap);
        Assert.False(maps.OpenMap(4999));
        // Closing a map that never opened must pass without an exception.
        maps.CloseMap(4999, true);
    }

    [Fact]
    public void PlacementCountdownCountsDownAndSendsOnlyWithAListener()
    {
        var joy = QZMyJoystickManager.Instance;
        // The countdown runs on the rig's host, so rig.Run moves it on.
        joy.Init(rig.Host);
        var seen = new List<int>();
        joy.SetPosBool(true);
        joy.AcOnCloseSet = seen.Add;
        joy.QiDongCloseTime();
        rig.Run(6.05);
        Assert.Equal([5, 4, 3, 2, 1, 0], seen);
        Assert.False(joy.IsCanSetPos);
        // The second round shows that the countdown also ends placement when nobody listens.
        joy.AcOnCloseSet = null;
        joy.SetPosBool(true);
        joy.QiDongCloseTime();
        rig.Run(6.05);
        Assert.False(joy.IsCanSetPos);
    }
}
