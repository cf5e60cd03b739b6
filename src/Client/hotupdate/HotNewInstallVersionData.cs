namespace QZ.Client.hotupdate;

/// The version and package name the install state was written for.
public class HotNewInstallVersionData
{
    public string VersionInstall { get; set; } = "";

    public string PackName { get; set; } = "";

    public bool IsNewInstalled { get; set; }
}
