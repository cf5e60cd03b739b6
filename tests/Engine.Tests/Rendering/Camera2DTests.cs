/*
 * Checks the 2D camera's point conversion, target following, bounds and shake. Each test creates a
 * world and a camera through NewCamera, steps the world and reads the camera's position, because
 * following and shaking show up there as frames run. Following is tested both for a plain object
 * and for a physics body, whose drawn place differs from its simulated one between ticks.
 */
using System.Numerics;
using QZ.Engine.Physics;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Rendering;

public class Camera2DTests
{
    private static Camera2D NewCamera(World world, float x = 0, float y = 0, float size = 5.4f)
    {
        var cam = world.Create("cam").AddComponent<Camera2D>();
        cam.Transform.Position = new Vector3(x, y, -10);
        // The size is half the height of the view in world units: 5.4 on a 1080 pixel screen gives
        // 1080 / 10.8 = 100 pixels per unit.
        cam.orthographicSize = size;
        return cam;
    }

    /// <summary>
    /// In the last row the point lies far outside the view, so the conversions must not clamp to
    /// the screen.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 0f, 5.4f, 3.3f, -2.2f)]
    [InlineData(1280, 720, 12f, -7f, 5.4f, 0f, 0f)]
    [InlineData(800, 600, -3f, 4f, 2f, -40f, 19.5f)]
    public void WorldAndScreenPointsRoundTrip(int width, int height, float cx, float cy, float size, float wx, float wy)
    {
        var world = new World(new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        var cam = NewCamera(world, cx, cy, size);
        var point = new Vector3(wx, wy, 0);

        var screen = cam.WorldToScreenPoint(point);
        var back = cam.ScreenToWorldPoint(screen);

        Assert.Equal(point.X, back.X, 3);
        Assert.Equal(point.Y, back.Y, 3);
        // A round trip alone would pass with a wrong scale in both directions. This pins the scale
        // itself: one unit along x must span height / (2 * size) pixels, for example 600 / 4 = 150
        // in the last row.
        Assert.Equal(height / (2 * size), Vector2.Distance(new Vector2(screen.X, screen.Y), new Vector2(cam.WorldToScreenPoint(point + Vector3.UnitX).X, screen.Y)), 2);
    }

    [Fact]
    public void FollowingCatchesUpWithTheTargetAndStaysInsideTheBounds()
    {
        var world = new World(new WorldOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
        var cam = NewCamera(world);
        var hero = world.Create("hero");
        cam.target = hero.Transform;
        cam.smoothTime = 0.2f;
        hero.Transform.Position = new Vector3(5, 2, 0);

        world.RunFrames(1);
        float afterOne = cam.Transform.Position.X;
        // Two seconds are ten times the smoothing time, enough to close the gap to within two
        // decimals.
        world.RunFor(2);

        // After one frame the camera has to have moved, yet not arrived: the target is at 5 and
        // the upper limit is 4.
        Assert.InRange(afterOne, 0.01f, 4f);
        Assert.Equal(5f, cam.Transform.Position.X, 2);
        Assert.Equal(2f, cam.Transform.Position.Y, 2);
        // Following changes x and y and leaves the depth alone.
        Assert.Equal(-10f, cam.Transform.Position.Z);

        // A 40 x 20 map from (-20, -10): the 19.2 x 10.8 view stops 9.6 and 5.4 short of its edges.
        cam.useBounds = true;
        cam.bounds = new RectF(-20, -10, 40, 20);
        // The target is put far outside the map, so the camera must stop at the limit on both
        // axes: the right one in x and the lower one in y.
        hero.Transform.Position = new Vector3(100, -100, 0);
        world.RunFor(3);
        Assert.Equal(20f - 9.6f, cam.Transform.Position.X, 2);
        Assert.Equal(-10f + 5.4f, cam.Transform.Position.Y, 2);
    }

    [Fact]
    public void AFollowedBodyIsFollowedWhereItIsDrawn()
    {
        var world = new World();
        var cam = NewCamera(world);
        // Without smoothing the camera sits right on the target, so its steps show the body's
        // drawn motion undamped.
        cam.smoothTime = 0;
        var hero = world.Create("hero");
        var body = hero.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.velocity = new Vector2(6, 0);
        cam.target = hero.Transform;

        // 60 fps frames against 50 Hz ticks: the camera moves every frame, never jumping a whole tick.
        var xs = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            world.Step(1.0 / 60);
            xs.Add(cam.Transform.Position.X);
        }
        // The first two steps are start-up and are left out. After that 6 units/s at 60 frames a
        // second gives 0.1 per frame, while following the raw ticks would give steps of 0.12 or 0.
        var steps = xs.Zip(xs.Skip(1), (a, b) => b - a).Skip(2).ToList();

        Assert.All(steps, s => Assert.InRange(s, 0.09f, 0.11f));
    }

    [Fact]
    public void ShakeMovesTheViewForItsDurationAndTheSwitchTurnsItOff()
    {
        var world = new World(new WorldOptions { Seed = 9 });
        var cam = NewCamera(world, 1, 1);
        world.RunFrames(1);

        cam.Shake(0.5f, 0.3f);
        world.RunFrames(2);
        Assert.True(cam.isShaking);
        Assert.NotEqual(new Vector2(1, 1), new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y));
        // The offset is never zero while shaking, but it may not take the view further than 0.5
        // from its resting place.
        Assert.InRange(Vector2.Distance(new Vector2(1, 1), new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y)), 0f, 0.5f);

        world.RunFor(0.5);
        Assert.False(cam.isShaking);
        // Compared without tolerance: the shake has to hand back the resting position exactly, or
        // repeated shakes would let the camera drift.
        Assert.Equal(new Vector3(1, 1, -10), cam.Transform.Position);

        // With the switch off a new shake is not even started, so isShaking stays false.
        cam.shakeEnabled = false;
        cam.Shake(1f, 1f);
        world.RunFrames(3);
        Assert.False(cam.isShaking);
        Assert.Equal(new Vector3(1, 1, -10), cam.Transform.Position);
    }
}
