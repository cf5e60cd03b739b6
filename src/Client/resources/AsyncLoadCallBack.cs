/*
 * Carries one requester's handlers, target record and three arguments.
 */
namespace QZ.Client.resources;

/// One requester of a pending load (pooled).
public class AsyncLoadCallBack
{
    public OnAsyncLoadAssetCallBackHandler? backHandler;
    public OnAsyncLoadAssetGameObjectCallBackHandler? objBackHandler;
    public ResourceGameObject? mResObj;
    public object? para1;
    public object? para2;
    public object? para3;

    /// <summary>
    /// Nulls every reference so that an instance waiting in a pool keeps no handler or argument
    /// alive.
    /// </summary>
    public void Reset()
    {
        backHandler = null;
        objBackHandler = null;
        mResObj = null;
        para1 = null;
        para2 = null;
        para3 = null;
    }
}
