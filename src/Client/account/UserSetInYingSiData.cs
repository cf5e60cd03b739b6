using QZ.Client.data;

namespace QZ.Client.account;

/// The privacy settings, kept in "UserSetInYingSiData.xml"; the windows give the parts meaning.
public class UserSetInYingSiData : ExcelBase
{
    public string? PartA { get; set; }

    public string? PartB { get; set; }

    public string? PartC { get; set; }

    public string? PartD { get; set; }

    public string? PartE { get; set; }
}
