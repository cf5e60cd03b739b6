namespace QZ.Client.resources;

/// Stack-based pool of plain objects. A capacity of 0 or less means unbounded; beyond the
/// capacity returned objects are dropped rather than kept.
public class ClassObjectPool<T> where T : class, new()
{
    protected readonly Stack<T> mPool = new();
    protected readonly int mMaxCount;
    protected int mNoRecycleCount;

    /// Pre-creates maxCount objects.
    public ClassObjectPool(int maxCount)
    {
        mMaxCount = maxCount;
        for (int i = 0; i < maxCount; i++)
        {
            mPool.Push(new T());
        }
    }

    /// Objects handed out and not yet returned.
    public int NoRecycleCount => mNoRecycleCount;

    /// Objects waiting in the pool.
    public int FreeCount => mPool.Count;

    public int MaxCount => mMaxCount;

    public T? Spawn(bool isCreatePoolEmpty)
    {
        if (!mPool.TryPop(out T? obj))
        {
            if (!isCreatePoolEmpty)
            {
                return null;
            }

            obj = new T();
        }
        mNoRecycleCount++;
        return obj;
    }

    public bool Recycle(T? obj)
    {
        if (obj == null)
        {
            return false;
        }

        mNoRecycleCount--;
        if (mMaxCount > 0 && mPool.Count >= mMaxCount)
        {
            return false;
        }

        mPool.Push(obj);
        return true;
    }
}
