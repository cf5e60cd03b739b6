namespace QZ.ContentBuilder.Patch;

/// Where the files of the hot update live in a bucket.
public static class PatchLayout
{
    /// Key of the version file in the bucket.
    public const string ServerInfoKey = "OssVornen/OSSVavoZazaAssetsForAndroid/ServerInfo.xml";

    /// Folder of the patch sets' files in the bucket.
    public const string FilesPrefix = "OssVornen/OSSVavoZazaAssetsForAndroid/";

    /// Base address written by default; the embedded patch host puts its own address in its
    /// place when it serves the version file. ".invalid" never resolves anywhere else.
    public const string PlaceholderBase = "http://qz-patch.invalid";

    /// Key of one file of a patch set.
    public static string FileKey(string gameVersion, string patchVersion, string name) =>
        $"{FilesPrefix}{gameVersion}/{patchVersion}/{name}";

    /// True for the bundle holding the hot-fix module.
    public static bool IsHotFixBundle(string name) => name.Contains("ilrhotfix", StringComparison.OrdinalIgnoreCase);
}
