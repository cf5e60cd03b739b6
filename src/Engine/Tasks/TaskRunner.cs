using QZ.Engine.Logging;
using QZ.Engine.Time;

namespace QZ.Engine.Tasks;

/// Runs the resumable tasks of one world, in the order they were started, once per frame after
/// the frame ticks.
public sealed class TaskRunner
{
    private readonly List<ResumableTask> tasks = new();
    private readonly WorldTime time;
    private readonly Log log;

    internal TaskRunner(WorldTime time, Log log)
    {
        this.time = time;
        this.log = log;
    }

    /// Number of tasks not yet ended (ended ones are swept once per frame).
    public int Count => tasks.Count;

    internal void Start(ResumableTask task)
    {
        tasks.Add(task);
        RunGuarded(task);
    }

    internal void ResumeReady()
    {
        // Tasks started while resuming get their first run in Start and wait for a later frame.
        int count = tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var task = tasks[i];
            if (!task.IsDone)
            {
                RunIfReady(task);
            }
        }
        tasks.RemoveAll(static t => t.IsDone);
    }

    private void RunIfReady(ResumableTask task)
    {
        try
        {
            if (task.IsReady(time))
            {
                task.Resume(time);
            }
        }
        catch (Exception e)
        {
            task.Stop();
            log.Error($"task of '{task.Owner.GetType().Name}' failed: {e}");
        }
    }

    private void RunGuarded(ResumableTask task)
    {
        try
        {
            task.Resume(time);
        }
        catch (Exception e)
        {
            task.Stop();
            log.Error($"task of '{task.Owner.GetType().Name}' failed: {e}");
        }
    }
}
