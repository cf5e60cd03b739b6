/*
 * Checks when tasks started by a component resume, and what ends them. Each test hands an iterator
 * to StartTask, which runs it at once up to its first yield; after that it moves on only as the
 * world steps. The iterators record their progress in captured locals, which the test compares
 * after a known number of frames.
 */
using System.Collections;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Engine.Tests.Tasks;

public class ResumableTaskTests
{
    private sealed class Host : Component { }

    private static (World World, Host Host) NewWorld()
    {
        var world = new World();
        return (world, world.Create("host").AddComponent<Host>());
    }

    /// <summary>
    /// Each frame length divides three seconds evenly. With 0.5 s, five frames reach 2.5 s and must
    /// leave the task waiting; the sixth lands on 3.0 s and must resume it.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    [InlineData(0.02)]
    [InlineData(0.5)]
    public void AThreeSecondWaitResumesExactlyAtThreeSecondsOfGameTime(double frame)
    {
        var (world, host) = NewWorld();
        double? resumedAt = null;
        IEnumerator Routine()
        {
            yield return Wait.Seconds(3);
            resumedAt = world.Time.Now;
        }
        host.StartTask(Routine());

        world.RunFor(3 - frame, frame);
        Assert.Null(resumedAt);
        world.Step(frame);

        Assert.Equal(3.0, resumedAt!.Value, 9);
    }

    [Fact]
    public void TimeScaleZeroHoldsScaledWaitsWhileUnscaledWaitsAndFrameTasksGoOn()
    {
        var (world, host) = NewWorld();
        var log = new List<string>();
        int frames = 0;
        IEnumerator Scaled()
        {
            yield return Wait.Seconds(1);
            log.Add("scaled");
        }
        IEnumerator Unscaled()
        {
            yield return Wait.Unscaled(1);
            log.Add("unscaled");
        }
        IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                frames++;
            }
        }
        host.StartTask(Scaled());
        host.StartTask(Unscaled());
        host.StartTask(EveryFrame());
        // Set after the tasks have started, so a wait that is already pending must follow the
        // change too.
        world.Time.TimeScale = 0;

        world.RunFor(5);
        Assert.Equal(new[] { "unscaled" }, log);
        // Five seconds at the default 60 frames a second: the loop resumes once a frame even while
        // game time stands still.
        Assert.Equal(300, frames);

        world.Time.TimeScale = 1;
        world.RunFor(1);
        Assert.Equal(new[] { "unscaled", "scaled" }, log);
    }

    /// <summary>
    /// Frame 1 ends the NextFrame wait, and the outer routine goes on in that same frame. The flag
    /// is false through frames 1 to 3 and set before frame 4, where Until passes, the outer task
    /// ends and the task waiting on it resumes.
    /// </summary>
    [Fact]
    public void YieldsOfEveryKindResumeWhenTheyShould()
    {
        var (world, host) = NewWorld();
        var log = new List<string>();
        bool flag = false;
        IEnumerator Inner()
        {
            log.Add("inner " + world.Time.FrameCount);
            yield return Wait.NextFrame;
            log.Add("inner done " + world.Time.FrameCount);
        }
        IEnumerator Outer()
        {
            log.Add("start " + world.Time.FrameCount);
            yield return Inner();
            log.Add("after inner " + world.Time.FrameCount);
            yield return Wait.Until(() => flag);
            log.Add("until " + world.Time.FrameCount);
        }
        IEnumerator Waiter(ResumableTask other)
        {
            yield return other;
            log.Add("other ended " + world.Time.FrameCount);
        }
        var outer = host.StartTask(Outer());
        host.StartTask(Waiter(outer));

        world.RunFrames(3);
        flag = true;
        world.RunFrames(2);

        Assert.Equal(new[]
        {
            "start 0", "inner 0", "inner done 1", "after inner 1", "until 4", "other ended 4",
        }, log);
        Assert.True(outer.IsDone);
        // Running to its own end leaves WasStopped false; deactivating or destroying the object
        // sets it, as the next two tests show.
        Assert.False(outer.WasStopped);
    }

    [Fact]
    public void DeactivatingTheObjectEndsItsTasksForGood()
    {
        var world = new World();
        var parent = world.Create("parent");
        var child = world.Create("child", parent.Transform);
        var host = child.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
        var tasks = new[] { host.StartTask(Forever()), host.StartTask(Forever()), host.StartTask(Forever()) };
        world.RunFrames(2);

        // The tasks belong to the child, so switching off the parent must reach them through the
        // hierarchy.
        parent.SetActive(false);
        world.RunFrames(2);
        parent.SetActive(true);
        world.RunFrames(2);

        // Three tasks times the two frames before the deactivation; reactivating adds nothing.
        Assert.Equal(6, ticks);
        Assert.All(tasks, t => Assert.True(t.WasStopped));
        Assert.Equal(0, world.Tasks.Count);
    }

    [Fact]
    public void DestroyingTheObjectEndsItsTasksButDisablingTheComponentDoesNot()
    {
        var (world, host) = NewWorld();
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
        var task = host.StartTask(Forever());
        host.Enabled = false;
        world.RunFrames(2);
        Assert.Equal(2, ticks);

        host.Owner.Destroy();
        world.RunFrames(3);

        // Two ticks before Destroy and one after it: the task still gets the first of the three
        // frames and is then stopped.
        Assert.Equal(3, ticks);
        Assert.True(task.WasStopped);
        Assert.Equal(0, world.Tasks.Count);
    }

    /// <summary>
    /// StartTask neither throws nor returns null here: it hands back a task that is already done
    /// and logs an error. An accepted routine would have run at once to its first yield, so ran
    /// staying false shows that the body was never entered.
    /// </summary>
    [Fact]
    public void ATaskCannotStartOnAnInactiveObject()
    {
        var (world, host) = NewWorld();
        host.Owner.SetActive(false);
        bool ran = false;
        IEnumerator Routine()
        {
            ran = true;
            yield break;
        }

        var task = host.StartTask(Routine());

        Assert.False(ran);
        Assert.True(task.IsDone);
        Assert.True(world.Memory().Contains("task not started", QZ.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void AThrowingTaskEndsAndIsLogged()
    {
        var (world, host) = NewWorld();
        IEnumerator Routine()
        {
            // Yields once so that the exception is raised inside a world frame and not inside
            // StartTask; RunFrames must not let it through.
            yield return null;
            throw new InvalidOperationException("broken");
        }
        var task = host.StartTask(Routine());

        world.RunFrames(2);

        Assert.True(task.IsDone);
        Assert.True(world.Memory().Contains("broken", QZ.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void StopTaskEndsOnlyThatTask()
    {
        var (world, host) = NewWorld();
        int a = 0, b = 0;
        IEnumerator Count(Action step)
        {
            while (true)
            {
                yield return null;
                step();
            }
        }
        var first = host.StartTask(Count(() => a++));
        host.StartTask(Count(() => b++));
        world.Step(0.01);
        host.StopTask(first);
        world.RunFrames(2);

        // The frame before the stop counts for both, the two after it only for b: 1, and 1 + 2 =
        // 3.
        Assert.Equal((1, 3), (a, b));
    }
}
