using System.Globalization;
using QZ.Client.startup;

namespace QZ.Client.data;

/// Arithmetic and text form of `NumberData`.
public class NumberTwoTools : Singleton<NumberTwoTools>
{
    /// Reads "a,b"; any other number of parts, or a part that is not an integer, gives null.
    public NumberData? GetNumeberData(string? msg)
    {
        string[] parts = (msg ?? "").Split(',');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int a)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b))
        {
            return null;
        }
        return new NumberData(a, b);
    }

    public string GetMsg(NumberData? data) =>
        data == null ? "" : data.numberA.ToString(CultureInfo.InvariantCulture) + "," + data.numberB.ToString(CultureInfo.InvariantCulture);

    public NumberData GetNumberDataByNewCount(int count) =>
        count > NumberData.Unit - 1 ? new NumberData(count / NumberData.Unit, count % NumberData.Unit) : new NumberData(0, count);

    /// Whether `aN` holds at least `count`.
    public bool IsHaveEnNumber(NumberData aN, int count)
    {
        NumberData need = GetNumberDataByNewCount(count);
        return aN.numberA > need.numberA || (aN.numberA == need.numberA && aN.numberB >= need.numberB);
    }

    /// Adds `count` (0 or more) in place, carrying into `numberA`.
    public NumberData AddData(NumberData data, int count)
    {
        NumberData add = GetNumberDataByNewCount(count);
        long b = (long)data.numberB + add.numberB;
        data.numberA += add.numberA + (int)(b / NumberData.Unit);
        data.numberB = (int)(b % NumberData.Unit);
        return data;
    }

    /// Subtracts |count| in place, borrowing from `numberA`, never below zero.
    public NumberData ReduceData(NumberData data, int count)
    {
        // |int.MinValue| does not fit an int; it is more than any count can hold below a unit.
        long magnitude = Math.Abs((long)count);
        int a = (int)(magnitude / NumberData.Unit);
        int b = (int)(magnitude % NumberData.Unit);
        if (a < data.numberA)
        {
            data.numberA -= a;
            if (data.numberB < b)
            {
                data.numberA--;
                data.numberB += NumberData.Unit;
            }
            data.numberB -= b;
        }
        else if (a == data.numberA)
        {
            data.numberA = 0;
            data.numberB = Math.Max(0, data.numberB - b);
        }
        else
        {
            data.numberA = 0;
            data.numberB = 0;
        }
        return data;
    }
}
