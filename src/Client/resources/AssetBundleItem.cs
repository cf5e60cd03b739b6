using QZ.Engine.Bundles;

namespace QZ.Client.resources;

/// One loaded bundle and the number of its holders.
public class AssetBundleItem
{
    public Bundle? ab;
    public int refCount;

    public void Recycle()
    {
        ab = null;
        refCount = 0;
    }
}
