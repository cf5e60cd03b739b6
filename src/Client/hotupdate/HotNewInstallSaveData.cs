using QZ.Client.data;

namespace QZ.Client.hotupdate;

/// The install state file "HotNewInstallSaveData.xml" in the persistent "ConfigData" folder.
public class HotNewInstallSaveData : ExcelBase
{
    public HotNewInstallVersionData Data { get; set; } = new();
}
