using QZ.Engine.Bundles;

namespace QZ.Client.resources;

/// One asset's catalogue row and cache entry at once. The catalogue creates it; the resource
/// cache fills the asset in and counts its holders.
public class ResourceItem
{
    public uint mCrc;
    public string mAssetName = "";
    public string mABName = "";
    public Bundle? ab;
    public object? mObj;
    public int mGUID;
    public float mLastUsedTime;
    protected int mRefCount;
    public bool mClear = true;
    public List<string> mDependsABNameMap = [];

    public int RefCount
    {
        get => mRefCount;
        set
        {
            mRefCount = value;
            if (mRefCount < 0)
            {
                ResLog.Error("资源引用次数异常,资源名:" + mAssetName);
            }
        }
    }
}
