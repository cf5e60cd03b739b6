/*
 * Checks that the headless host steps a world by a fixed frame time, polls input once per frame
 * and stops early on a quit request, and that a world refuses to be stepped from within its own
 * step. Script feeds the key presses and QuitOnSpace turns one into a quit.
 */
using QZ.Engine.Input;
using QZ.Engine.Platform;
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Platform;

public class HeadlessHostTests
{
    private sealed class Script : IInputSource
    {
        public int Polls;

        public void Poll(InputState input)
        {
            Polls++;
            // The key is down for the second poll alone, so GetKeyDown sees one press.
            input.SetKey(Key.Space, Polls == 2);
        }
    }

    private sealed class QuitOnSpace : Component
    {
        protected override void FrameTick()
        {
            if (World!.Input.GetKeyDown(Key.Space))
            {
                World.App.Quit();
            }
        }
    }

    [Fact]
    public void TheHostStepsAFixedFrameTimeAndStopsWhenAQuitIsRequested()
    {
        var world = new World();
        var script = new Script();
        var host = new HeadlessHost(world, 0.05, input: script);

        host.RunFor(1.0);
        Assert.Equal(20, host.Frames);
        Assert.Equal(1.0, world.Time.Now, 9);

        world.Create().AddComponent<QuitOnSpace>();
        // The first run already used up 20 polls. Starting again from zero puts the press in the
        // second frame of the next run.
        script.Polls = 0;
        host.RunFrames(10);

        Assert.True(world.App.QuitRequested);
        // 20 frames from the first run plus 2: the frame that asks to quit is still counted, and
        // the other 8 are not run.
        Assert.Equal(22, host.Frames);
    }

    [Fact]
    public void AStepCannotBeStartedFromInsideAStep()
    {
        var world = new World();
        world.Create().AddComponent<Reenter>();
        // The inner call's error does not escape this outer step; it is looked for afterwards in
        // what Memory returns.
        world.Step(0.01);

        Assert.True(world.Memory().Contains("Step called from inside a step"));
    }

    private sealed class Reenter : Component
    {
        protected override void FrameTick() => World!.Step(0.01);
    }
}
