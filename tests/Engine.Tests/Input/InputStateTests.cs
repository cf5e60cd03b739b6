/*
 * Checks how raw input turns into per-frame state. Keys, buttons, axes, text and the mouse
 * position are set between frames, and a world step turns them into the edges and values the tests
 * then read. Down and up edges last one frame, and a press and release within one gap are spread
 * over two frames so that neither is lost.
 */
using System.Numerics;
using QZ.Engine.Input;

namespace QZ.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// Inside this class the plain name Key in an expression means this method, so the tests write
    /// the enum with its namespace.
    /// </summary>
    private static (bool Down, bool Held, bool Up) Key(World w, Key k) =>
        (w.Input.GetKeyDown(k), w.Input.GetKey(k), w.Input.GetKeyUp(k));

    [Fact]
    public void KeyEdgesLastExactlyOneFrame()
    {
        var world = new World();

        world.Input.SetKey(QZ.Engine.Input.Key.R, true);
        world.Step(0.01);
        Assert.Equal((true, true, false), Key(world, QZ.Engine.Input.Key.R));
        Assert.True(world.Input.AnyKeyDown);
        world.Step(0.01);
        Assert.Equal((false, true, false), Key(world, QZ.Engine.Input.Key.R));
        world.Input.SetKey(QZ.Engine.Input.Key.R, false);
        world.Step(0.01);
        Assert.Equal((false, false, true), Key(world, QZ.Engine.Input.Key.R));
        world.Step(0.01);
        Assert.Equal((false, false, false), Key(world, QZ.Engine.Input.Key.R));
    }

    [Fact]
    public void ATapBetweenTwoFramesIsNotLost()
    {
        var world = new World();

        world.Input.SetKey(QZ.Engine.Input.Key.F, true);
        // Both changes arrive before the step. The first frame must still show the key as pressed
        // and held, and the release waits for the second.
        world.Input.SetKey(QZ.Engine.Input.Key.F, false);
        world.Step(0.01);
        Assert.Equal((true, true, false), Key(world, QZ.Engine.Input.Key.F));
        world.Step(0.01);
        Assert.Equal((false, false, true), Key(world, QZ.Engine.Input.Key.F));
    }

    /// A held button and a tap shorter than a frame both give one down edge, one frame held
    /// at least, and one up edge; no key moves with them.
    [Theory]
    [InlineData(GamepadButton.A, false)]
    [InlineData(GamepadButton.B, true)]
    [InlineData(GamepadButton.Start, false)]
    [InlineData(GamepadButton.DPadRight, true)]
    public void GamepadButtonEdgesLikeKeys(GamepadButton button, bool tap)
    {
        var world = new World();
        var input = world.Input;
        var frames = new List<(bool, bool, bool)>();
        // Steps once and records the button's state. The assertion inside covers every frame,
        // including the one with the down edge.
        void Frame()
        {
            world.Step(0.01);
            frames.Add((input.GetGamepadButtonDown(button), input.GetGamepadButton(button), input.GetGamepadButtonUp(button)));
            Assert.False(input.AnyKeyDown);
        }

        input.SetGamepadButton(button, true);
        if (tap)
        {
            input.SetGamepadButton(button, false);
        }
        Frame();
        // A held button gets one more frame before its release, so it records four frames where a
        // tap records three.
        if (!tap)
        {
            Frame();
            input.SetGamepadButton(button, false);
        }
        Frame();
        Frame();

        (bool, bool, bool)[] expected = tap
            ? [(true, true, false), (false, false, true), (false, false, false)]
            : [(true, true, false), (false, true, false), (false, false, true), (false, false, false)];
        Assert.Equal(expected, frames);
        // Checks a different button from the one pressed, to show that the state is kept per
        // button.
        Assert.False(input.GetGamepadButton(button == GamepadButton.A ? GamepadButton.B : GamepadButton.A));
    }

    [Fact]
    public void TheLeftMouseButtonEmulatesOneTouch()
    {
        var world = new World();
        var input = world.Input;
        var phases = new List<(TouchPhase, Vector2)>();
        void Frame()
        {
            world.Step(0.01);
            for (int i = 0; i < input.TouchCount; i++)
            {
                phases.Add((input.GetTouch(i).Phase, input.GetTouch(i).Position));
            }
        }

        input.MousePosition = new Vector2(10, 20);
        // The button is still up, so this frame records no touch. The six frames therefore give
        // four entries, the first being Began on the second frame.
        Frame();
        input.SetMouseButton(MouseButton.Left, true);
        Frame();
        Frame();
        input.MousePosition = new Vector2(15, 20);
        Frame();
        input.SetMouseButton(MouseButton.Left, false);
        Frame();
        // The ended touch was reported in the frame before; this one must leave no touch behind.
        Frame();

        Assert.Equal(new[]
        {
            (TouchPhase.Began, new Vector2(10, 20)),
            (TouchPhase.Stationary, new Vector2(10, 20)),
            (TouchPhase.Moved, new Vector2(15, 20)),
            (TouchPhase.Ended, new Vector2(15, 20)),
        }, phases);
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void AxesAreClampedAndTypedTextLastsOneFrame()
    {
        var world = new World();
        world.Input.SetAxis(GamepadAxis.LeftX, 3f);
        world.Input.AddText("修炼");
        // This code point lies beyond 16 bits and becomes two chars in the string. It is appended
        // to the text already added for the same frame.
        world.Input.AddText(0x1F600);
        world.Step(0.01);

        Assert.Equal(1f, world.Input.GetAxis(GamepadAxis.LeftX));
        Assert.Equal("修炼😀", world.Input.TypedText);
        // Nothing was typed since the last step, so the text is empty again.
        world.Step(0.01);
        Assert.Equal("", world.Input.TypedText);
    }
}
