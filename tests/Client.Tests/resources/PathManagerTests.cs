/*
 * Checks how PathManager builds its paths from the configured data, streaming, persistent and
 * server roots. Configure changes static state, so the class sits in the shared-state collection,
 * whose tests xUnit does not run in parallel with one another, and the test sets the roots again
 * when it ends.
 */
using QZ.Client.resources;

namespace QZ.Client.Tests.resources;

[Collection(SharedStateCollection.Name)]
public class PathManagerTests
{
    /// <summary>
    /// Rows carry a function, because the path must be read after Configure has run, not when the
    /// table is built. Build paths drop a trailing Assets folder: /proj/Assets gives
    /// /proj/AssetBundle/, while /app gives /app/AssetBundle/.
    /// </summary>
    public static TheoryData<string, Func<string>, string> Table() => new()
    {
        { "/app", () => PathManager.abStreamingAssetPath, "/app/StreamingAssets/GameData" },
        { "/app", () => PathManager.abPathAssetBundleConfigStrBinaryPath, "/app/StreamingAssets/GameData/assetbundleconfig" },
        { "/app", () => PathManager.mInPackagePerPath, "/home/u/.local/share/qz/Origin" },
        { "/app", () => PathManager.downLoadPatchPerPath, "/home/u/.local/share/qz/Download" },
        { "/app", () => PathManager.mServerinfoPerXmlFilePath, "/home/u/.local/share/qz/ServerInfo.xml" },
        { "/app", () => PathManager.mLocalInfoXmlPath, "/home/u/.local/share/qz/LocalInfo.xml" },
        { "/app", () => PathManager.mApplicationPerConfigPath, "/home/u/.local/share/qz/ConfigData" },
        { "/app", () => PathManager.abmd5SavePathBinaryPath, "/app/Resources/ABMD5.bytes" },
        { "/app", () => PathManager.mGameBinaryConfigPath, "/app/FrameWork/Res/Data/GameDataBinaryConfig" },
        { "/app", () => PathManager.abBudildTargetPath, "/app/AssetBundle/" },
        { "/proj/Assets", () => PathManager.abBudildTargetPath, "/proj/AssetBundle/" },
        { "/proj/Assets", () => PathManager.mBuildTargetWindowsPath, "/proj/BuildTarget/Windows/" },
        { "/app", () => PathManager.xmlVersionServerInfoPath, "http://127.0.0.1:9000/OssVornen/OSSVavoZazaAssetsForAndroid/ServerInfo.xml" },
        { "/app", () => PathManager.allUIPrefabCommonPath, "Assets/FrameWork/Res/UIPrefabs" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void PathsFollowTheConfiguredFolders(string data, Func<string> value, string expected)
    {
        PathManager.Configure(data, data + "/StreamingAssets", "/home/u/.local/share/qz", "http://127.0.0.1:9000/");
        try
        {
            Assert.Equal(expected, value());
        }
        finally
        {
            // Runs even when the assertion fails, so these roots do not leak into later tests.
            PathManager.Configure(AppContext.BaseDirectory, null, null);
        }
    }
}
