namespace QZ.Release.dev;

/// What the developer scene "oss" needs: the storage settings and paths on the developer's machine.
public sealed class OssDevSettings
{
    public OSSConfig Config { get; init; } = new();

    /// The local version file the server-info button uploads.
    public string LocalServerInfoPath { get; init; } = "";

    /// The file the test upload sends (shown in the path field).
    public string UploadPath { get; init; } = "";

    /// Where the test download is written.
    public string DownloadPath { get; init; } = "";

    /// The "Patch.xml" the D key uploads.
    public string PatchXmlPath { get; init; } = "";

    /// Storage settings from the environment (QZ_Oss__*) and paths from QZ_OssDev__* variables.
    public static OssDevSettings FromEnvironment(string? settingsFile = null) => new()
    {
        Config = OSSConfig.Load(settingsFile),
        LocalServerInfoPath = Environment.GetEnvironmentVariable("QZ_OssDev__ServerInfoPath") ?? "",
        UploadPath = Environment.GetEnvironmentVariable("QZ_OssDev__UploadPath") ?? "",
        DownloadPath = Environment.GetEnvironmentVariable("QZ_OssDev__DownloadPath") ?? "",
        PatchXmlPath = Environment.GetEnvironmentVariable("QZ_OssDev__PatchXmlPath") ?? "Patch.xml",
    };
}
