/*
 * Turns the text columns of a stage record into the lookup tables and difficulty coefficients that
 * the running stage reads. ParseRecord takes the columns in a fixed order and stops at the first
 * refusal, so tables after that point keep their earlier contents. CurNanDu must be chosen
 * beforehand, because only that difficulty's coefficients are kept.
 */
using System.Globalization;
using QZ.Client.data.tables;

namespace QZ.Client.stage;

// Reading the stage record's texts. A text that is malformed (wrong entry count, a piece that
// is not a number, a phase given twice, no phase 1) is written to the error log and the stage
// does not start.
public partial class QZAGuanKaManager
{
    private bool ParseRecord(GuanKaData data)
    {
        curEnemyMap.Clear();
        foreach (var piece in data.EnemyMinMap.Split(','))
        {
            // An empty piece is refused as well, so "7,,8" stops the start.
            if (!TryInt(piece, out int id))
            {
                return Refuse(data.EnemyMinMap);
            }

            curEnemyMap.Add(id);
        }
        if (!ParsePhaseMap(data.EnemyCAndJD, data.LvJieDuanMax, curZuiDaEnemyCount))
        {
            return false;
        }

        // Phase 1 needs an entry because its value sets the size of the first waves; for later
        // phases OnBoosDead falls back to the size already in use.
        if (!curZuiDaEnemyCount.TryGetValue(1, out maxEnemy))
        {
            return Refuse(data.EnemyCAndJD);
        }

        if (!ParsePhaseMap(data.EnemyBossMap, data.LvJieDuanMax, curEnemyJieDuanId))
        {
            return false;
        }

        if (!ParseNanDu(data.NanDuAndNanDuXiShu, data.NanDuMax))
        {
            return false;
        }

        return ParsePhaseMap(data.LvLingShiStr, data.LvJieDuanMax, curLvLingShiMap)
            && ParsePhaseMap(data.JingLingShiStr, data.LvJieDuanMax, curJingLingShiMap);
    }

    /// "phase,value;phase,value" with exactly <paramref name="count"/> entries.
    private static bool ParsePhaseMap(string text, int count, Dictionary<int, int> into)
    {
        into.Clear();
        var entries = (text ?? "").Split(';');
        if (entries.Length != count)
        {
            return Refuse(text ?? "");
        }

        foreach (var entry in entries)
        {
            var kv = entry.Split(',');
            // An entry without exactly two pieces adds nothing, yet it has already counted towards
            // the total: with count 3, "1,15;;3,20" passes and leaves phase 2 absent.
            if (kv.Length != 2)
            {
                continue;
            }

            if (!TryInt(kv[0], out int phase) || !TryInt(kv[1], out int value) || !into.TryAdd(phase, value))
            {
                return Refuse(text ?? "");
            }
        }
        return true;
    }

    /// "difficulty,c1/c2/c3;..." with exactly <paramref name="count"/> entries; the selected
    /// difficulty's triple becomes the three coefficients, 0 when it has none.
    private bool ParseNanDu(string text, int count)
    {
        // Cleared first, so a difficulty without coefficients leaves enemies unscaled instead of
        // inheriting the values of an earlier stage.
        curNanDuXiShu01 = curNanDuXiShu02 = curNanDuXiShu03 = 0;
        var entries = (text ?? "").Split(';');
        if (entries.Length != count)
        {
            return Refuse(text ?? "");
        }

        foreach (var entry in entries)
        {
            var kv = entry.Split(',');
            if (kv.Length != 2)
            {
                continue;
            }

            if (!TryInt(kv[0], out int nanDu))
            {
                return Refuse(text ?? "");
            }

            if (nanDu != CurNanDu)
            {
                continue;
            }

            var c = kv[1].Split('/');
            if (c.Length != 3)
            {
                continue;
            }

            // Parsing accepts "NaN" and "Infinity", which would spoil the enemy figures in
            // ApplyNanDu, hence the finite check.
            if (!TryFloat(c[0], out float c1) || !TryFloat(c[1], out float c2) || !TryFloat(c[2], out float c3)
                || !float.IsFinite(c1) || !float.IsFinite(c2) || !float.IsFinite(c3))
            {
                return Refuse(text ?? "");
            }

            curNanDuXiShu01 = c1;
            curNanDuXiShu02 = c2;
            curNanDuXiShu03 = c3;
        }
        return true;
    }

    /// <summary>
    /// The result is false in every case, so a caller can log the text and fail in one statement.
    /// </summary>
    private static bool Refuse(string text)
    {
        Log?.Error(text);
        return false;
    }

    /// <summary>
    /// Whitespace is not allowed, so "1, 15" fails on its second piece, and so does a number
    /// outside the int range.
    /// </summary>
    private static bool TryInt(string s, out int v) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
}
