/*
 * Builds the fight window's strings from plain values and keeps no state. Numbers are formatted
 * with the invariant culture, so the device's language can't alter a text or the settlement
 * payload. Settlement writes its flags as 1 or 0: id 5, stage 7, difficulty 2, a win, 300 gold,
 * not doubled gives 5;7,2,1,300,0.
 */
using System.Globalization;
using System.Text;

namespace HotILRuntime;

/// The texts and the settlement payload of the fight window.
public static class FightTexts
{
    public const string BossHere = "首领现身!";

    public static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static string Phase(int phase, int max) => "第 " + Num(phase) + "/" + Num(max) + " 阶段";

    public static string BossIn(int seconds)
    {
        // A countdown that has run below zero shows 00:00; 125 seconds gives 02:05.
        int s = Math.Max(0, seconds);
        return "首领降临 " + (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public static string Green(int n) => "绿灵石 " + Num(n);

    public static string Gold(int n) => "金灵石 " + Num(n);

    public static string Time(int seconds)
    {
        // Minutes don't roll over into hours, so 3600 seconds gives 60:00.
        int s = Math.Max(0, seconds);
        return (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public static string Result(bool win, int seconds, int kills, int gold, int green, int rewards)
    {
        var b = new StringBuilder();
        b.Append(win ? "恭喜道友,关卡已通过!" : "道友不敌,修行之路仍需努力。").Append('\n');
        b.Append("用时 ").Append(Time(seconds)).Append('\n');
        b.Append("击败敌人 ").Append(Num(kills)).Append('\n');
        b.Append("获得金灵石 ").Append(Num(gold)).Append('\n');
        b.Append("剩余绿灵石 ").Append(Num(green)).Append('\n');
        // The last line gets no line break, so the text doesn't end in an empty line.
        b.Append("选取机缘 ").Append(Num(rewards));
        return b.ToString();
    }

    /// "id;stageId,difficulty,win,gold,doubled", as the server's settlement expects.
    public static string Settlement(int id, int stageId, int difficulty, bool win, int gold, bool doubled) =>
        Num(id) + ";" + Num(stageId) + "," + Num(difficulty) + "," + (win ? "1" : "0") + "," + Num(gold) + "," + (doubled ? "1" : "0");
}
