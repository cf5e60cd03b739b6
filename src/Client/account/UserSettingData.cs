using QZ.Client.data;

namespace QZ.Client.account;

/// The saved account and the sound volumes, kept in "UserSettingData.xml". The password is
/// held in the credential store; the file's element stays empty.
public class UserSettingData : ExcelBase
{
    public string? Account { get; set; }

    public string? Password { get; set; }

    public float AuBeiJingValue { get; set; }

    public float AuAnNiuValue { get; set; }

    public float AuEffctValue { get; set; }

    /// Items separated by "@"; "0" and "0;0" mean no items.
    public string? ServerStr { get; set; }
}
