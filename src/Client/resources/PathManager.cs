/*
 * Serves all paths from one immutable Table, held in a static field and replaced as a whole, so a
 * reader sees values that belong together. Each public property forwards to that table. The first
 * read builds it from the current world's folders, or from the app's base directory when there is
 * no world, and keeps it. Either Configure overload swaps in a new table, so call it before other
 * code reads a path and stores the string. Nothing here touches the disk or creates a folder.
 */
using QZ.Engine;
using QZ.Engine.Platform;

namespace QZ.Client.resources;

/// The one table of folder and file locations of the resource framework and its build tools.
/// Folders: data = the app's output folder, streaming = data/StreamingAssets, writable = the
/// persistent user data folder. Values are computed once from the folders given at start-up
/// (Configure) or, before that, from the app's own folder.
public static class PathManager
{
    /// Path of the version file under the bucket, the same on every platform.
    public const string ServerInfoBucketPath = "/OssVornen/OSSVavoZazaAssetsForAndroid/ServerInfo.xml";
    /// <summary>
    /// Taken only when the caller passes a null bucket URL. It ends up in xmlVersionServerInfoPath
    /// and in no other path.
    /// </summary>
    public const string DefaultBucketUrl = "http://127.0.0.1:8687";

    /// <summary>
    /// Null until the first read or Configure. The fallback is stored on first use, so a world that
    /// becomes current later does not change the paths unless Configure is called.
    /// </summary>
    private static Table? current;

    // Until start-up configures them, the paths follow the folders of the current world.
    private static Table table => current ??= FromFolders(World.Current?.App.Folders, null);

    /// Recomputes every path for the folders of this run.
    public static void Configure(string dataFolder, string? streamingFolder, string? persistentFolder, string? bucketUrl = null) =>
        current = new Table(dataFolder.TrimEnd('/', '\\'), streamingFolder, persistentFolder, bucketUrl ?? DefaultBucketUrl);

    /// Recomputes every path for the app folders and bucket of this run.
    public static void Configure(AppFolders folders, string? bucketUrl = null) => current = FromFolders(folders, bucketUrl);

    /// <summary>
    /// Trailing separators are cut here because Table appends its own "/" and tests how the folder
    /// ends: "/game/" becomes "/game", giving "/game/StreamingAssets". With no folders, the two
    /// nulls make Table derive the streaming and persistent folders from the base directory.
    /// </summary>
    private static Table FromFolders(AppFolders? folders, string? bucketUrl) => folders == null
        ? new Table(AppContext.BaseDirectory.TrimEnd('/', '\\'), null, null, bucketUrl ?? DefaultBucketUrl)
        : new Table(folders.DataPath.TrimEnd('/', '\\'), folders.StreamingAssetsPath, folders.PersistentDataPath, bucketUrl ?? DefaultBucketUrl);

    /// <summary>
    /// These look the table up on each access, so a new Configure shows at the next read, while
    /// strings copied out earlier keep their old value.
    /// </summary>
    public static string abConfigPath => table.abConfigPath;
    public static string abBudildTargetPath => table.abBudildTargetPath;
    public static string abStreamingAssetPath => table.abStreamingAssetPath;
    public static string assetbundleConfigXmlPath => table.assetbundleConfigXmlPath;
    public static string assetbundleConfigBinaryPath => table.assetbundleConfigBinaryPath;
    public static string abPathAssetBundleConfigStrBinaryPath => table.abPathAssetBundleConfigStrBinaryPath;
    public static string allUIPrefabCommonPath => table.allUIPrefabCommonPath;
    public static string allEffectPrefabCommonPath => table.allEffectPrefabCommonPath;
    public static string mBuildTargetAndroidPath => table.mBuildTargetAndroidPath;
    public static string mBuildTargetIOSPath => table.mBuildTargetIOSPath;
    public static string mBuildTargetWindowsPath => table.mBuildTargetWindowsPath;
    public static string mXmlConfigTableComPath => table.mXmlConfigTableComPath;
    public static string mGameBinaryConfigPath => table.mGameBinaryConfigPath;
    public static string mBinaryConfigTableComPath => table.mBinaryConfigTableComPath;
    public static string abmd5SavePathBinaryPath => table.abmd5SavePathBinaryPath;
    public static string versionMd5Path => table.versionMd5Path;
    public static string hotAssetsPath => table.hotAssetsPath;
    public static string mServerinfoPerXmlFilePath => table.mServerinfoPerXmlFilePath;
    public static string downLoadPatchPerPath => table.downLoadPatchPerPath;
    public static string xmlVersionServerInfoPath => table.xmlVersionServerInfoPath;
    public static string mLocalInfoXmlPath => table.mLocalInfoXmlPath;
    public static string mInPackagePerPath => table.mInPackagePerPath;
    public static string mApplicationPerConfigPath => table.mApplicationPerConfigPath;

    private sealed class Table
    {
        /// <summary>
        /// Relative to the project root and independent of the configured folders, as are the two
        /// prefab paths below.
        /// </summary>
        public readonly string abConfigPath = "Assets/Editor/Common/Data/ABConfig.asset";
        public readonly string abBudildTargetPath;
        public readonly string abStreamingAssetPath;
        public readonly string assetbundleConfigXmlPath;
        public readonly string assetbundleConfigBinaryPath;
        public readonly string abPathAssetBundleConfigStrBinaryPath;
        public readonly string allUIPrefabCommonPath = "Assets/FrameWork/Res/UIPrefabs";
        public readonly string allEffectPrefabCommonPath = "Assets/FrameWork/Res/EffectPrefabs";
        public readonly string mBuildTargetAndroidPath;
        public readonly string mBuildTargetIOSPath;
        public readonly string mBuildTargetWindowsPath;
        public readonly string mXmlConfigTableComPath;
        public readonly string mGameBinaryConfigPath;
        public readonly string mBinaryConfigTableComPath;
        public readonly string abmd5SavePathBinaryPath;
        public readonly string versionMd5Path;
        public readonly string hotAssetsPath;
        public readonly string mServerinfoPerXmlFilePath;
        public readonly string downLoadPatchPerPath;
        public readonly string xmlVersionServerInfoPath;
        public readonly string mLocalInfoXmlPath;
        public readonly string mInPackagePerPath;
        public readonly string mApplicationPerConfigPath;

        /// <summary>
        /// Expects data without a trailing separator, which callers ensure. The streaming and
        /// persistent folders are used exactly as given, so they should not end in a slash either.
        /// </summary>
        public Table(string data, string? streaming, string? persistent, string bucketUrl)
        {
            streaming ??= data + "/StreamingAssets";
            persistent ??= data + "/Persistent";
            // Paths made by Replaced end in "/", so a file name can be added directly; the other
            // folder paths here need a separator first.
            abBudildTargetPath = Replaced(data, "AssetBundle/");
            abStreamingAssetPath = streaming + "/GameData";
            assetbundleConfigXmlPath = data + "/FrameWork/Res/Data/Xml";
            assetbundleConfigBinaryPath = data + "/FrameWork/Res/Data/Binary";
            // Lies inside abStreamingAssetPath; change the "/GameData" part in both together.
            abPathAssetBundleConfigStrBinaryPath = streaming + "/GameData/assetbundleconfig";
            mBuildTargetAndroidPath = Replaced(data, "BuildTarget/Android/");
            mBuildTargetIOSPath = Replaced(data, "BuildTarget/IOS/");
            mBuildTargetWindowsPath = Replaced(data, "BuildTarget/Windows/");
            mXmlConfigTableComPath = data + "/FrameWork/Res/Data/Xml/ConfigTable";
            mGameBinaryConfigPath = data + "/FrameWork/Res/Data/GameDataBinaryConfig";
            mBinaryConfigTableComPath = data + "/FrameWork/Res/Data/Binary/ConfigTable";
            abmd5SavePathBinaryPath = data + "/Resources/ABMD5.bytes";
            versionMd5Path = Replaced(data, "Version/");
            hotAssetsPath = Replaced(data, "Hot/");
            // This and the other paths built on persistent hold what is written at run time, so
            // they stay outside data whenever a separate folder is supplied.
            mServerinfoPerXmlFilePath = persistent + "/ServerInfo.xml";
            downLoadPatchPerPath = persistent + "/Download";
            // The constant starts with "/", so the URL's own trailing slashes are removed to avoid
            // a double one.
            xmlVersionServerInfoPath = bucketUrl.TrimEnd('/') + ServerInfoBucketPath;
            mLocalInfoXmlPath = persistent + "/LocalInfo.xml";
            mInPackagePerPath = persistent + "/Origin";
            mApplicationPerConfigPath = persistent + "/ConfigData";
        }

        // Our data folder is an output folder, not a project's "Assets" folder: when it has no
        // "Assets" segment at its end, the build folders go beside its contents instead.
        private static string Replaced(string data, string text)
        {
            // Cutting only the word keeps the slash before it: "/proj/Assets" with "Hot/" gives
            // "/proj/Hot/", while "/app/out" gives "/app/out/Hot/". The slash in the test stops
            // "/app/MyAssets" from matching. The comparison is case-sensitive and knows only "/",
            // so a folder ending in "\Assets" takes the second branch.
            const string assets = "Assets";
            return data.EndsWith("/" + assets, StringComparison.Ordinal) || data == assets
                ? data[..^assets.Length] + text
                : data + "/" + text;
        }
    }
}
