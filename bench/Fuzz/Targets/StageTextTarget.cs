using System.Globalization;
using System.Reflection;
using System.Text;
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.stage;

namespace QZ.Fuzz.Targets;

/// The stage record's texts as the stage manager reads them when a stage starts. An input is
/// one text per line: enemies, enemies per phase, bosses, difficulty factors, green and gold
/// stones, then the phase count, the difficulty count and the chosen difficulty. The reader
/// refuses by returning false, so every exception is a failure.
public sealed class StageTextTarget : FuzzTarget
{
    private static readonly MethodInfo parseRecord = typeof(QZAGuanKaManager).GetMethod("ParseRecord", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new InvalidOperationException("the stage manager has no record reader to fuzz");

    // Its own manager: the reader fills the manager's maps, and each thread has a target.
    private readonly QZAGuanKaManager manager = new();
    private readonly Func<GuanKaData, bool> parse;

    public StageTextTarget()
    {
        parse = parseRecord.CreateDelegate<Func<GuanKaData, bool>>(manager);
        var table = TableFiles.FromXml<GuanKaDataConfig>(Encoding.UTF8.GetString(RepoFiles.Read("content/tables/GuanKaDataConfig.xml")));
        Seeds = table.DataMap
            .SelectMany(d => Enumerable.Range(1, d.NanDuMax).Select(n => Encoding.UTF8.GetBytes(string.Join('\n',
                d.EnemyMinMap, d.EnemyCAndJD, d.EnemyBossMap, d.NanDuAndNanDuXiShu, d.LvLingShiStr, d.JingLingShiStr,
                Text(d.LvJieDuanMax), Text(d.NanDuMax), Text(n)))))
            .ToArray();
    }

    public override string Name => "stage";

    public override IReadOnlyList<byte[]> Seeds { get; }

    protected override IReadOnlyList<byte[]> Dictionary { get; } = new[]
    {
        ";", ",", "/", "\n", "-", "+", "0", "-1", "2147483647", "2147483648", "1e39", "NaN", "Infinity", "-0", " ", ";;", ",,", "//",
    }.Select(Encoding.UTF8.GetBytes).ToArray();

    public override void Read(int seedIndex, byte[] input)
    {
        string[] lines = Encoding.UTF8.GetString(input).Split('\n');
        string Line(int i) => i < lines.Length ? lines[i] : "";
        int Number(int i) => int.TryParse(Line(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
        manager.SetCurNanDu(Number(8));
        parse(new GuanKaData
        {
            EnemyMinMap = Line(0),
            EnemyCAndJD = Line(1),
            EnemyBossMap = Line(2),
            NanDuAndNanDuXiShu = Line(3),
            LvLingShiStr = Line(4),
            JingLingShiStr = Line(5),
            LvJieDuanMax = Number(6),
            NanDuMax = Number(7),
        });
    }

    public override bool IsRefusal(Exception e) => false;

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
