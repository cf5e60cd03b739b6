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

    /// Storage settings from the settings file and QZ_Oss__* variables, paths from QZ_OssDev__*
    /// variables; `environment` replaces the process environment (tests).
    public static OssDevSettings FromEnvironment(string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        string Variable(string name) => (environment != null ? environment.TryGetValue(name, out var v) ? v : null : Environment.GetEnvironmentVariable(name)) ?? "";
        string patchXml = Variable("QZ_OssDev__PatchXmlPath");
        return new()
        {
            Config = OSSConfig.Load(settingsFile, environment),
            LocalServerInfoPath = Variable("QZ_OssDev__ServerInfoPath"),
            UploadPath = Variable("QZ_OssDev__UploadPath"),
            DownloadPath = Variable("QZ_OssDev__DownloadPath"),
            PatchXmlPath = patchXml.Length > 0 ? patchXml : "Patch.xml",
        };
    }
}
