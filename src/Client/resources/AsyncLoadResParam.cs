/*
 * Gathers the requesters of one asset load with its path and queue.
 */
namespace QZ.Client.resources;

/// One pending asynchronous load and its requesters (pooled).
public class AsyncLoadResParam
{
    public uint crc;
    public string path = "";
    public bool isSprite;
    public LoadResPriority resPriority = LoadResPriority.resSlow;
    public List<AsyncLoadCallBack> mCallBackList = [];

    /// <summary>
    /// Empties the list without recycling its callbacks, so a caller that pools those must do so
    /// first.
    /// </summary>
    public void Reset()
    {
        crc = 0;
        path = "";
        isSprite = false;
        resPriority = LoadResPriority.resSlow;
        mCallBackList.Clear();
    }
}
