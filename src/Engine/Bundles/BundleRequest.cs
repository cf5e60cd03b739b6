namespace QZ.Engine.Bundles;

/// A pending asynchronous asset load. Poll <see cref="IsDone"/> from the main thread (for
/// instance in a resumable task's wait); the asset is created on the first poll after decoding.
public sealed class BundleRequest
{
    private DecodeJob? job;
    private Func<object, object?>? complete;
    private Action<Exception>? fail;
    private bool done;
    private object? asset;

    private BundleRequest() { }

    internal static BundleRequest Finished(object? asset) => new() { done = true, asset = asset };

    internal static BundleRequest Start(Func<object> decode, Func<object, object?> complete, Action<Exception> fail) =>
        Attach(DecodeJob.Start(decode), complete, fail);

    /// A request served by a decode that is already running (started ahead of the request).
    internal static BundleRequest Attach(DecodeJob job, Func<object, object?> complete, Action<Exception> fail) =>
        new() { job = job, complete = complete, fail = fail };

    public bool IsDone
    {
        get
        {
            Poll();
            return done;
        }
    }

    /// The loaded asset once done; null while pending or when the load failed.
    public object? Asset
    {
        get
        {
            Poll();
            return asset;
        }
    }

    private void Poll()
    {
        if (done || job is not { Finished: true })
        {
            return;
        }

        done = true;
        if (job.Error != null)
        {
            fail?.Invoke(job.Error);
        }
        else if (job.Decoded != null)
        {
            asset = complete?.Invoke(job.Decoded);
        }

        job = null;
        complete = null;
        fail = null;
    }
}

/// One payload decoding on a pool thread; only its result crosses back, published by Finished.
internal sealed class DecodeJob
{
    private volatile bool finished;

    private DecodeJob() { }

    public bool Finished => finished;

    public object? Decoded { get; private set; }

    public Exception? Error { get; private set; }

    public static DecodeJob Start(Func<object> decode)
    {
        var job = new DecodeJob();
        // Runs on a pool thread.
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (j, work) = ((DecodeJob, Func<object>))state!;
            try
            {
                j.Decoded = work();
            }
            catch (Exception e)
            {
                j.Error = e;
            }
            j.finished = true;
        }, (job, decode));
        return job;
    }
}
