/*
 * Checks the on-screen joystick, which turns a mouse drag, keys or a gamepad stick into one axis.
 * Scene builds a stick with radius 100 and dead zone 0.1 that writes its events to a list; Mouse
 * then feeds one frame of pointer input at a time. The expected axis is the drag length over the
 * radius, capped at 1, with the part above the dead zone stretched back to the range 0 to 1.
 */
using System.Numerics;
using QZ.Engine.Input;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Input;

public class JoystickTests
{
    private static (World World, Joystick Stick, List<string> Events) Scene()
    {
        var world = new World();
        var stick = world.Create("stick").AddComponent<Joystick>();
        stick.area = new RectF(0, 0, 960, 1080);
        stick.radius = 100;
        stick.deadZone = 0.1f;
        var events = new List<string>();
        stick.OnTouchStart += p => events.Add($"touch {p.X},{p.Y}");
        stick.OnMoveStart += () => events.Add("start");
        stick.OnMove += _ => events.Add("move");
        stick.OnMoveEnd += () => events.Add("end");
        stick.OnTouchUp += _ => events.Add("up");
        // One frame runs before any input, so the stick is already live in the world when the
        // first press comes.
        world.RunFrames(1);
        return (world, stick, events);
    }

    /// <summary>
    /// Position and button are set before the step, so the stick sees both in the same frame.
    /// </summary>
    private static void Mouse(World world, float x, float y, bool held)
    {
        world.Input.MousePosition = new Vector2(x, y);
        world.Input.SetMouseButton(MouseButton.Left, held);
        world.Step(1.0 / 60);
    }

    /// <summary>
    /// A drag of 50 is 0.5 of the radius and gives (0.5 - 0.1) / 0.9 = 0.4444. A drag of 5 stays in
    /// the dead zone, and (-80, -80) is longer than the radius, so it is cut to length 1.
    /// </summary>
    [Theory]
    [InlineData(150, 100, 0.4444f, 0f)]
    [InlineData(100, 300, 0f, 1f)]
    [InlineData(105, 100, 0f, 0f)]
    [InlineData(20, 20, -0.7071f, -0.7071f)]
    [InlineData(100 + 60, 100 + 80, 0.6f, 0.8f)]
    public void DraggingFromThePressPointGivesTheAxis(float toX, float toY, float ax, float ay)
    {
        var (world, stick, _) = Scene();

        Mouse(world, 100, 100, true);
        Mouse(world, toX, toY, true);

        Assert.True(stick.isDragging);
        Assert.Equal(ax, stick.axis.X, 3);
        Assert.Equal(ay, stick.axis.Y, 3);
    }

    /// A fixed stick measures from its rest point whatever the press point on it, and ignores
    /// presses away from it.
    [Theory]
    [InlineData(330, 300, 380, 300, true, 0.7778f, 0f)]
    [InlineData(300, 250, 300, 350, true, 0f, 0.4444f)]
    [InlineData(100, 100, 200, 100, false, 0f, 0f)]
    public void AFixedStickStaysAtItsRestPoint(float fromX, float fromY, float toX, float toY, bool starts, float ax, float ay)
    {
        var (world, stick, events) = Scene();
        (stick.fixedBase, stick.restPoint) = (true, new Vector2(300, 300));

        // In the first case the drag ends 80 from the rest point, giving 0.7 / 0.9 = 0.7778;
        // measured from the press it would be 50 and give 0.4444. The press at (100, 100) is about
        // 283 away and starts nothing.
        Mouse(world, fromX, fromY, true);
        Mouse(world, toX, toY, true);

        Assert.Equal(starts, stick.isDragging);
        Assert.Equal(starts, events.Contains("touch " + fromX + "," + fromY));
        Assert.Equal(ax, stick.axis.X, 3);
        Assert.Equal(ay, stick.axis.Y, 3);
        var list = new DrawList();
        stick.Collect(list);
        // Two items are drawn in each case, also when the press was ignored.
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void AGestureRaisesTouchStartMoveStartMovesMoveEndAndUp()
    {
        var (world, stick, events) = Scene();

        // The press alone raises only the touch event; the move starts with the first drag past
        // the dead zone.
        Mouse(world, 200, 200, true);
        Mouse(world, 260, 200, true);
        Mouse(world, 300, 200, true);
        Mouse(world, 300, 200, false);
        world.RunFrames(2);

        Assert.Equal(new[] { "touch 200,200", "start", "move", "move", "end", "up" }, events);
        Assert.Equal(Vector2.Zero, stick.axis);
        Assert.False(stick.isDragging);
    }

    [Fact]
    public void HidingTheStickEndsTheMove()
    {
        var (world, stick, events) = Scene();
        Mouse(world, 200, 200, true);
        Mouse(world, 300, 200, true);

        stick.Owner.SetActive(false);

        // The end is raised by the deactivation itself, with no step in between, and no "up"
        // follows it.
        Assert.Equal("end", events[^1]);
        Assert.Equal(Vector2.Zero, stick.axis);
        Assert.False(stick.isDragging);
    }

    [Fact]
    public void APressOutsideTheAreaIsIgnored()
    {
        var (world, stick, events) = Scene();

        Mouse(world, 1500, 200, true);
        Mouse(world, 1600, 200, true);

        Assert.Empty(events);
        Assert.False(stick.isDragging);
    }

    /// <summary>
    /// Up is positive Y. Two keys at right angles give a vector of length 1, not (1, -1), while
    /// opposite keys cancel out and must not start a move.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D, Key.S }, 0.7071f, -0.7071f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]
    public void KeysFeedTheSameAxis(Key[] keys, float ax, float ay)
    {
        var (world, stick, events) = Scene();
        foreach (var k in keys)
        {
            world.Input.SetKey(k, true);
        }

        world.Step(1.0 / 60);

        Assert.Equal(ax, stick.axis.X, 3);
        Assert.Equal(ay, stick.axis.Y, 3);
        Assert.Equal(ax != 0 || ay != 0, events.Contains("start"));
    }

    [Fact]
    public void TheGamepadStickFeedsTheAxisPastTheDeadZone()
    {
        var (world, stick, _) = Scene();

        // 0.05 is below the dead zone of 0.1, so it must give exactly zero.
        world.Input.SetAxis(GamepadAxis.LeftX, 0.05f);
        world.Step(1.0 / 60);
        Assert.Equal(Vector2.Zero, stick.axis);

        world.Input.SetAxis(GamepadAxis.LeftX, 1f);
        world.Step(1.0 / 60);
        Assert.Equal(new Vector2(1, 0), stick.axis);
    }
}
