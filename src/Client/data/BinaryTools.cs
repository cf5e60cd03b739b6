using QZ.Protocol.Nrbf;

namespace QZ.Client.data;

/// Reads and writes objects in the binary object-graph format of the table files.
public static class BinaryTools
{
    private const string BytesExtension = ".bytes";

    /// Where loads by path come from; null until the resource cache is set up, and then every
    /// load by path yields nothing.
    public static ITextAssetSource? AssetSource { get; set; }

    /// Writes `obj` to `path`, which must end in ".bytes". The stream is built in memory
    /// first, so a failure leaves an existing file as it was.
    public static void BinarySer(object obj, string path)
    {
        if (!path.EndsWith(BytesExtension, StringComparison.Ordinal))
        {
            DataLog.Error("结尾不是.bytes无法序列化,二进制序列化路径:" + path);
            return;
        }
        try
        {
            byte[] bytes = NrbfWriter.Write(obj);
            FileTools.CreateFile(path, bytes);
        }
        catch (Exception e)
        {
            DataLog.Error(e.ToString());
            throw;
        }
    }

    public static T? BinaryDeSer<T>(TextAssetData? asset) where T : class => BinaryDeSer<T>(asset, false);

    /// Reads T from the asset's bytes; with `dispose` the asset goes back to the cache with
    /// destruction right after. An empty asset yields null.
    public static T? BinaryDeSer<T>(TextAssetData? asset, bool dispose) where T : class
    {
        if (asset == null || asset.Bytes.Length == 0)
        {
            DataLog.Error("空TextAsset数据");
            return null;
        }
        try
        {
            return BinaryDeSer<T>(asset.Bytes);
        }
        finally
        {
            if (dispose)
            {
                AssetSource?.Release(asset, true);
            }
        }
    }

    public static T? BinaryDeSer<T>(string path) where T : class => BinaryDeSer<T>(path, false);

    /// Loads the text asset at `path` through the resource cache and reads it; null when the
    /// asset cannot be loaded.
    public static T? BinaryDeSer<T>(string path, bool dispose) where T : class
    {
        TextAssetData? asset = AssetSource?.Load(path);
        return asset == null ? null : BinaryDeSer<T>(asset, dispose);
    }

    /// Reads T from a file of the file system.
    public static T BinaryDeSerTxt<T>(string path) where T : class
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            DataLog.Error(e.ToString());
            throw;
        }
        return BinaryDeSer<T>(bytes);
    }

    /// Reads T from raw bytes; failures are logged and passed on.
    public static T BinaryDeSer<T>(byte[] bytes) where T : class
    {
        try
        {
            return NrbfReader.Read<T>(bytes);
        }
        catch (Exception e)
        {
            DataLog.Error(e.ToString());
            throw;
        }
    }
}
