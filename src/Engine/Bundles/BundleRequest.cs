namespace QZ.Engine.Bundles;

/// A pending asynchronous asset load. Poll <see cref="IsDone"/> from the main thread (for
/// instance in a resumable task's wait); the asset is created on the first poll after decoding.
public sealed class BundleRequest
{
    private Func<object, object?>? complete;
    private Action<Exception>? fail;
    private object? decoded;
    private Exception? error;
    private volatile bool decodeFinished;
    private bool done;
    private object? asset;

    private BundleRequest() { }

    internal static BundleRequest Finished(object? asset) => new() { done = true, asset = asset };

    internal static BundleRequest Start(Func<object> decode, Func<object, object?> complete, Action<Exception> fail)
    {
        var request = new BundleRequest { complete = complete, fail = fail };
        // Runs on a pool thread; only decoded/error cross back, published by decodeFinished.
        ThreadPool.QueueUserWorkItem(static state =>
        {
            var (req, work) = ((BundleRequest, Func<object>))state!;
            try
            {
                req.decoded = work();
            }
            catch (Exception e)
            {
                req.error = e;
            }
            req.decodeFinished = true;
        }, (request, decode));
        return request;
    }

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
        if (done || !decodeFinished)
            return;
        done = true;
        if (error != null)
            fail?.Invoke(error);
        else if (decoded != null)
            asset = complete?.Invoke(decoded);
        decoded = null;
        complete = null;
        fail = null;
    }
}
