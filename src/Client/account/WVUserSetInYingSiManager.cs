using QZ.Client.net;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.account;

/// The privacy settings file "UserSetInYingSiData.xml" under the persistent "ConfigData" folder.
public class WVUserSetInYingSiManager : Singleton<WVUserSetInYingSiManager>
{
    public const string SettingFileName = "UserSetInYingSiData.xml";

    public Component? mono;

    private string FilePath => AccountPaths.ConfigDataFile(mono, SettingFileName);

    public void Init(Component component)
    {
        mono = component;
        InitConfig();
    }

    /// Copies the packaged default when the file does not exist yet.
    public void InitConfig()
    {
        if (mono != null && !File.Exists(FilePath))
        {
            AccountPaths.CopyPackagedDefault(mono, SettingFileName);
        }
    }

    /// The saved privacy settings; null when the file is missing or unreadable.
    public UserSetInYingSiData? Read()
    {
        return SettingsXml.Read<UserSetInYingSiData>(FilePath);
    }

    public void Write(UserSetInYingSiData? data)
    {
        var path = FilePath;
        if (data == null)
        {
            NetMsgCenter.Instance.Log.Error("文件为空,获取到的创建路径为:" + path);
            return;
        }
        var copy = new UserSetInYingSiData
        {
            PartA = data.PartA,
            PartB = data.PartB,
            PartC = data.PartC,
            PartD = data.PartD,
            PartE = data.PartE,
        };
        SettingsXml.Write(copy, path);
    }
}
