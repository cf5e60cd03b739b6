using QZ.Client.startup;

namespace QZ.Client.data;

/// Random nicknames from the name file: names each followed by ";".
public class NameConfigManager : Singleton<NameConfigManager>
{
    public const string ErrorName = "错误的昵称";

    public string path = "Assets/FrameWork/Res/Data/TxConfig/nameTx.txt";

    /// Source of the draw; tests set a seeded one.
    public Random Random { get; set; } = new();

    /// A name drawn from every part but the last, which is what follows the final ";".
    public string GetRandowName()
    {
        TextAssetData? asset = TxconfigManager.Instance.FindAsset(path);
        if (asset == null)
        {
            return ErrorName;
        }
        string[] parts = asset.Text.Split(';');
        if (parts.Length == 0)
        {
            return ErrorName;
        }
        int last = Math.Max(0, parts.Length - 2);
        string name = parts[Random.Next(0, last + 1)];
        DataLog.Info("Name:" + name);
        return name;
    }
}
