using System.Collections;
using QZ.Client.net;
using QZ.Client.startup;
using QZ.Engine.Logging;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.account;

/// The login state (user id and identity number, in memory only), the saved account in
/// "UserSettingData.xml" and the registration cool-down. The saved password lives in the
/// credential store; the file's Password element is always written empty.
public class QZUserLoginManager : Singleton<QZUserLoginManager>
{
    public const string SettingFileName = "UserSettingData.xml";
    public const float ZhuCeCoolDownSeconds = 30f;

    public int id = -1;
    public Component? mono;
    public string perUserSettingPath = "";
    public bool isCanZhuCe = true;
    public string shengFengNumber = "0";

    /// The secret the server handed out with the last login; shown on a new connection so it
    /// may continue that login. In memory only, never written to a file.
    public string sessionSecret = "";

    /// Raised with 2 when a login succeeds.
    public event Action<int>? OnLoginReturn;

    /// Raised with the server's text when a registration or platform-login reply succeeds.
    public event Action<string>? OnZhuCeReturn;

    /// Raised after a successful login reply has stored the user; the start-up component
    /// listens and starts the game's managers.
    public event Action? AcLoginFinished;

    /// Where the saved password is kept; null means the file store under the persistent folder.
    public ICredentialStore? CredentialStore { get; set; }

    private ICredentialStore Store =>
        CredentialStore ?? new FileCredentialStore(Path.Combine(AccountPaths.Persistent(mono), "Credentials"), Log);

    private static Log Log => NetMsgCenter.Instance.Log;

    /// The credential key tied to this settings file.
    private string PasswordKey => "UserSettingData.Password:" + Path.GetFullPath(perUserSettingPath);

    /// Called by the message centre before it connects.
    public void Init(Component component)
    {
        id = -1;
        sessionSecret = "";
        mono = component;
        isCanZhuCe = true;
        perUserSettingPath = AccountPaths.ConfigDataFile(component, SettingFileName);
        if (!File.Exists(perUserSettingPath))
        {
            AccountPaths.CopyPackagedDefault(component, SettingFileName);
        }
    }

    public void SetId(int userId) => id = userId;

    public int GetId() => id;

    public void SetShengFenNumber(string number) => shengFengNumber = number;

    public void SetLoginReturn(int lv) => OnLoginReturn?.Invoke(lv);

    public void R2CZhuCeReturn(string text) => OnZhuCeReturn?.Invoke(text);

    public void RaiseLoginFinished() => AcLoginFinished?.Invoke();

    /// The saved settings with the password filled in from the credential store; null when the
    /// file is missing or unreadable. A file still holding a password is migrated.
    public UserSettingData? ReadUserLoginSetting()
    {
        var data = SettingsXml.Read<UserSettingData>(perUserSettingPath);
        if (data == null)
        {
            return null;
        }

        if (!string.IsNullOrEmpty(data.Password))
        {
            MigratePassword(data);
        }
        else
        {
            data.Password = Store.Get(PasswordKey) ?? data.Password;
        }

        Log.AddSecret(data.Password);
        return data;
    }

    /// Writes the record, replacing the file; the password goes to the credential store
    /// (an empty one removes the saved password, none leaves it as it is). False when the file
    /// or the password could not be stored, so that a caller never reports a lost save as done.
    public bool WriteUserLoginSetting(UserSettingData? data)
    {
        if (data == null)
        {
            Log.Error("文件为空,获取到的创建路径为:" + perUserSettingPath);
            return false;
        }
        bool stored = true;
        if (!string.IsNullOrEmpty(data.Password))
        {
            Log.AddSecret(data.Password);
            stored = Store.Set(PasswordKey, data.Password);
        }
        else if (data.Password != null)
        {
            Store.Remove(PasswordKey);
        }
        bool written = WriteWithoutPassword(data);
        if (written)
        {
            AcOnSettingWritten?.Invoke(data);
        }

        return written && stored;
    }

    /// Raised after the settings file was written, so the volumes take effect at once.
    public event Action<UserSettingData>? AcOnSettingWritten;

    public void SetLocalXmlAcAndPs(string account, string password)
    {
        var data = ReadUserLoginSetting();
        if (data == null)
        {
            return;
        }

        data.Account = account;
        data.Password = password;
        if (WriteUserLoginSetting(data))
        {
            Log.Info("写入了新的文件:" + perUserSettingPath);
        }
    }

    /// The items of ServerStr; none when there are no settings or the text means an empty list.
    public List<string> GetSettingServerStr()
    {
        var serverStr = ReadUserLoginSetting()?.ServerStr;
        if (serverStr == null || serverStr == "0" || serverStr == "0;0")
        {
            return new List<string>();
        }

        return serverStr.Split('@').ToList();
    }

    /// Blocks registration for 30 seconds. A second call while one runs starts a second task;
    /// the first one to end allows registration again.
    public void UpZhuCeTime()
    {
        isCanZhuCe = false;
        if (mono == null)
        {
            Log.Error("mono is null");
            return;
        }
        mono.StartTask(ZhuCeCoolDown());
    }

    private IEnumerator ZhuCeCoolDown()
    {
        yield return Wait.Seconds(ZhuCeCoolDownSeconds);
        isCanZhuCe = true;
    }

    // The file is only blanked once the store holds the password, so a failing store loses nothing.
    private void MigratePassword(UserSettingData data)
    {
        Log.AddSecret(data.Password);
        if (Store.Set(PasswordKey, data.Password!))
        {
            WriteWithoutPassword(data);
        }
    }

    private bool WriteWithoutPassword(UserSettingData data)
    {
        var copy = new UserSettingData
        {
            Account = data.Account,
            Password = "",
            AuBeiJingValue = data.AuBeiJingValue,
            AuAnNiuValue = data.AuAnNiuValue,
            AuEffctValue = data.AuEffctValue,
            ServerStr = data.ServerStr,
            WindowMode = data.WindowMode,
            VSync = data.VSync,
            ShowShangHai = data.ShowShangHai,
            ScreenShake = data.ScreenShake,
            Flashes = data.Flashes,
            EffectDensity = data.EffectDensity,
            JoystickFixed = data.JoystickFixed,
        };
        return SettingsXml.Write(copy, perUserSettingPath);
    }
}
