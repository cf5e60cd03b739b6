using System.Collections;
using QZ.Engine.Scene;

namespace QZ.Engine.Tasks;

/// A C# iterator run across frames on behalf of a component. It ends when the iterator finishes,
/// when it is stopped, or when the component's object is deactivated or destroyed.
public sealed class ResumableTask
{
    private enum WaitKind { None, Frame, Scaled, Unscaled, Until, While, Task }

    private readonly Stack<IEnumerator> stack = new();
    private WaitKind wait;
    private double resumeAt;
    private long yieldFrame;
    private Func<bool>? condition;
    private ResumableTask? awaited;

    internal ResumableTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        stack.Push(routine);
    }

    /// The component the task runs on.
    public Component Owner { get; }

    /// True once the task finished or was stopped.
    public bool IsDone { get; private set; }

    /// True when the task was ended before its iterator finished.
    public bool WasStopped { get; private set; }

    /// Ends the task; it does not resume again.
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        WasStopped = true;
        Release();
    }

    internal bool IsReady(Time.WorldTime time)
    {
        if (time.FrameCount <= yieldFrame)
        {
            return false;
        }

        switch (wait)
        {
            case WaitKind.Scaled:
                return time.Now + Time.WorldTime.Epsilon >= resumeAt;
            case WaitKind.Unscaled:
                return time.UnscaledNow + Time.WorldTime.Epsilon >= resumeAt;
            case WaitKind.Until:
                return condition!();
            case WaitKind.While:
                return !condition!();
            case WaitKind.Task:
                return awaited!.IsDone;
            default:
                return true;
        }
    }

    /// Runs the iterator up to its next yield; nested iterators run at once.
    internal void Resume(Time.WorldTime time)
    {
        while (!IsDone)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    Release();
                    return;
                }
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            SetWait(top.Current, time);
            return;
        }
    }

    private void SetWait(object? value, Time.WorldTime time)
    {
        yieldFrame = time.FrameCount;
        condition = null;
        awaited = null;
        switch (value)
        {
            case WaitSeconds s:
                wait = WaitKind.Scaled;
                resumeAt = time.Now + s.Seconds;
                break;
            case WaitUnscaled u:
                wait = WaitKind.Unscaled;
                resumeAt = time.UnscaledNow + u.Seconds;
                break;
            case WaitUntil until:
                wait = WaitKind.Until;
                condition = until.Condition;
                break;
            case WaitWhile @while:
                wait = WaitKind.While;
                condition = @while.Condition;
                break;
            case ResumableTask other:
                wait = WaitKind.Task;
                awaited = other;
                break;
            default:
                wait = WaitKind.Frame;
                break;
        }
    }

    private void Release()
    {
        stack.Clear();
        condition = null;
        awaited = null;
        Owner.ForgetTask(this);
    }
}
