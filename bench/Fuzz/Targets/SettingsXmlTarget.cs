/*
 * Fuzzes XMLTools.XmlDeSerText with three packaged XML files, each read as the type it is paired
 * with in files.
 */
using System.Text;
using QZ.Client.account;
using QZ.Client.data;
using QZ.Client.hotupdate;

namespace QZ.Fuzz.Targets;

/// The player's settings files and the install state, seeded with their packaged defaults.
public sealed class SettingsXmlTarget : FuzzTarget
{
    private static readonly (string File, Type Type)[] files =
    [
        ("content/defaults/UserSettingData.xml", typeof(UserSettingData)),
        ("content/defaults/UserSetInYingSiData.xml", typeof(UserSetInYingSiData)),
        ("content/defaults/HotNewInstallSaveData.xml", typeof(HotNewInstallSaveData)),
    ];

    public SettingsXmlTarget()
    {
        // The sink is static, so this silences error logging for the whole process, not just for
        // this target.
        DataLog.ErrorSink = _ => { };
    }

    public override string Name => "settings";

    /// <summary>
    /// Seeds keep the order of files, because Read uses seedIndex to pick the type. Reordering one
    /// without the other would pair inputs with the wrong type.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds { get; } = files.Select(f => RepoFiles.Read(f.File)).ToArray();

    public override long AllocationBytesPerInputByte => 256;

    protected override IReadOnlyList<byte[]> Dictionary => XmlTokens.All;

    public override void Read(int seedIndex, byte[] input) =>
        XMLTools.XmlDeSerText(Encoding.UTF8.GetString(input), files[seedIndex].Type);

    public override bool IsRefusal(Exception e) => XmlRefusals.IsRefusal(e);
}
