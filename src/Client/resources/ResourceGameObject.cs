/*
 * Carries one instance's state from load request to release; the resource manager finds the
 * matching cache entry through mCrc, and Reset restores the initial values so that a reused record
 * keeps no old references.
 */
using QZ.Engine.Scene;

namespace QZ.Client.resources;

/// The record of one object instance made by the object manager (pooled).
public class ResourceGameObject
{
    public uint mCrc;
    public SceneObject? mCloneObj;
    /// <summary>
    /// Copied by LoadResGameObject to the item's mClear, which decides whether ClearCache destroys
    /// the unreferenced entry.
    /// </summary>
    public bool mBClear = true;
    public long mGuid;
    public ResourceItem? mResItem;
    public bool isAready;
    public bool mSetSceneParent;
    public OnAsyncLoadAssetCallBackHandler? callBackHandler;
    public object? para1;
    public object? para2;
    public object? para3;
    public Transform? parentTF;
    public OfflineDataBase? offlineData;

    public void Reset()
    {
        mCrc = 0;
        mCloneObj = null;
        mBClear = true;
        mGuid = 0;
        mResItem = null;
        isAready = false;
        mSetSceneParent = false;
        callBackHandler = null;
        para1 = null;
        para2 = null;
        para3 = null;
        parentTF = null;
        offlineData = null;
    }
}
