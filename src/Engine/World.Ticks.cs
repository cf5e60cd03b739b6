using QZ.Engine.Scene;

namespace QZ.Engine;

// Start points and the fixed, frame and late tick passes.
public sealed partial class World
{
    private void RunStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }
        // Starts may enable more components; those join the list and start in this same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            c.startQueued = false;
            if (!c.live || c.started)
            {
                continue;
            }

            c.started = true;
            Guard(c, static c => c.RunStart(), "Start");
        }
        pendingStarts.Clear();
    }

    private void TickFixed() => TickAll<FixedHook>(fixedTicks);

    private void TickFrame() => TickAll<FrameHook>(frameTicks);

    private void TickLate() => TickAll<LateHook>(lateTicks);

    private interface IHook
    {
        static abstract string Name { get; }

        static abstract void Run(Component c);
    }

    private struct FixedHook : IHook
    {
        public static string Name => "FixedTick";

        public static void Run(Component c) => c.RunFixedTick();
    }

    private struct FrameHook : IHook
    {
        public static string Name => "FrameTick";

        public static void Run(Component c) => c.RunFrameTick();
    }

    private struct LateHook : IHook
    {
        public static string Name => "LateTick";

        public static void Run(Component c) => c.RunLateTick();
    }

    /// Ticks every component of the list that was there when the pass began. The try sits outside
    /// the inner loop so the hot path stays a plain loop; after a failure the pass resumes at the next one.
    private void TickAll<THook>(TickList list) where THook : struct, IHook
    {
        int count = list.Capacity;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    var c = list[i];
                    if (c is not null && c.started)
                    {
                        THook.Run(c);
                    }
                }
            }
            catch (Exception e)
            {
                var failed = list[i];
                if (failed is not null)
                {
                    Report(failed, THook.Name, e);
                }

                i++;
            }
        }
    }

    private void Guard(Component c, Action<Component> hook, string name)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Report(c, name, e);
        }
    }

    private void Report(Component c, string hook, Exception e) =>
        Log.Error($"{c.GetType().Name}.{hook} on '{c.owner?.Name}' failed: {e}");
}
