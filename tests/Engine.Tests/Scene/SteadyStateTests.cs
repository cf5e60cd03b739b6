/*
 * Checks that a running scene steps without allocating managed memory. Two hundred components,
 * each with three ticks and a looping task, are first run until warm, and then the thread's
 * allocation counter is compared across 120 more frames.
 */
using System.Collections;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Engine.Tests.Scene;

public class SteadyStateTests
{
    private sealed class Mover : Component
    {
        public float X;

        protected override void FixedTick() => X += 1;
        protected override void FrameTick() => X += 2;
        protected override void LateTick() => X += 3;
        protected override void Start() => StartTask(Loop());

        /// <summary>
        /// Shared by all loops, since creating a wait on each pass would itself count as an
        /// allocation.
        /// </summary>
        private static readonly WaitSeconds half = new(0.5);

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return half;
                yield return null;
            }
        }
    }

    [Fact]
    public void StepsAllocateNothingOnceTheSceneIsRunning()
    {
        var world = new World();
        for (int i = 0; i < 200; i++)
        {
            world.Create("m").AddComponent<Mover>();
        }

        // Lets one-time costs such as Start, the creation of tasks and the growth of lists happen
        // before measuring.
        world.RunFrames(120);

        // Counts this thread only, so allocations made on other threads would not be noticed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
