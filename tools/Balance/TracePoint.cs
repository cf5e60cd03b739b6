using System.Globalization;
using System.Text.Json;

namespace QZ.Balance;

/// The state of one seed's run at a cut: the same seed played again up to <see cref="Cut"/>
/// seconds of game time. Runs are deterministic, so the cut run shows what the full run held
/// at that moment.
public sealed record TracePoint(int Cut, BalanceRun Run)
{
    /// The stored form: `{"cut":N,"summary":LINE}`.
    public string ToLine(string summaryLine) =>
        "{\"cut\":" + Cut.ToString(CultureInfo.InvariantCulture) + ",\"summary\":" + summaryLine + "}";

    /// Reads the stored form; null when the line is not one.
    public static TracePoint? FromLine(string line)
    {
        if (line.Length > BalanceRun.MaxLineLength + 64)
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            return BalanceRun.FromLine(r.GetProperty("summary").GetRawText()) is { } run
                ? new TracePoint(r.GetProperty("cut").GetInt32(), run)
                : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
