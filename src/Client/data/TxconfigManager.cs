using QZ.Client.startup;

namespace QZ.Client.data;

/// Keeps plain text assets loaded by path until `Dispose`. Main thread only.
public class TxconfigManager : Singleton<TxconfigManager>
{
    public readonly Dictionary<string, TextAssetData> txDic = new();

    /// The cached asset, or the asset loaded now; a missing asset is not cached.
    public TextAssetData? FindAsset(string path)
    {
        if (txDic.TryGetValue(path, out TextAssetData? asset))
        {
            return asset;
        }
        asset = BinaryTools.AssetSource?.Load(path);
        if (asset != null)
        {
            txDic.Add(path, asset);
        }
        return asset;
    }

    /// Hands every cached asset back to the resource cache with destruction.
    public void Dispose()
    {
        foreach (TextAssetData asset in txDic.Values)
        {
            BinaryTools.AssetSource?.Release(asset, true);
        }
        txDic.Clear();
    }
}
