using Microsoft.Data.Sqlite;

namespace QZ.Soak.Fault;

/// Reads the server's SQLite store while the server is down and compares it with what the
/// ledger was told.
public static class StoreCheck
{
    /// One thing the store got wrong: `Kind` is "account", "exchange" or "half-applied".
    public readonly record struct Finding(string Kind, string Account, string Detail);

    /// The names of `expected` that the store has no account for.
    public static List<string> Missing(string databasePath, IReadOnlyCollection<string> expected)
    {
        var held = Read(databasePath, "SELECT account FROM users", r => (r.GetString(0), 0L, 0L)).Select(t => t.Item1).ToHashSet(StringComparer.OrdinalIgnoreCase);
        return expected.Where(name => !held.Contains(name)).ToList();
    }

    /// Every acknowledged account present; every account holding at least the elixirs it was
    /// acknowledged and at most those it asked for; stones and elixirs changed together.
    public static List<Finding> Check(string databasePath, Ledger ledger) =>
        Check(databasePath, ledger.Acknowledged(), ledger.Exchanges(), ledger.Prices);

    /// <param name="prices">The stones an account starts with and the price of one elixir.</param>
    public static List<Finding> Check(string databasePath, IReadOnlyCollection<string> accounts,
        IReadOnlyDictionary<string, (int Sent, int Acknowledged)> exchanges, (long Start, long Price)? prices)
    {
        var missing = Missing(databasePath, accounts);
        var held = Read(databasePath,
                "SELECT u.account, COALESCE(s.count, 0), COALESCE(e.count, 0) FROM users u "
                + $"LEFT JOIN props s ON s.user_id = u.id AND s.prop_id = {Ledger.StonesId} "
                + $"LEFT JOIN props e ON e.user_id = u.id AND e.prop_id = {Ledger.ElixirId}",
                r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2)))
            .ToDictionary(t => t.Item1, t => (Stones: t.Item2, Elixirs: t.Item3), StringComparer.OrdinalIgnoreCase);
        var findings = missing.Select(name => new Finding("account", name, "acknowledged, not in the store")).ToList();
        foreach ((string name, (int sent, int acked)) in exchanges)
        {
            if (!held.TryGetValue(name, out var props))
            {
                continue;
            }

            if (props.Elixirs < acked || props.Elixirs > sent)
            {
                findings.Add(new Finding("exchange", name, $"{props.Elixirs} elixirs held, {acked} acknowledged, {sent} sent"));
            }

            if (prices is (long start, long price) && props.Stones + price * props.Elixirs != start)
            {
                findings.Add(new Finding("half-applied", name, $"{props.Stones} stones with {props.Elixirs} elixirs"));
            }
        }

        return findings;
    }

    private static List<(string, long, long)> Read(string databasePath, string sql, Func<SqliteDataReader, (string, long, long)> row)
    {
        var result = new List<(string, long, long)>();
        // No pooling: the file is closed again before the server starts on it.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString());
        db.Open();
        using var read = db.CreateCommand();
        read.CommandText = sql;
        using var rows = read.ExecuteReader();
        while (rows.Read())
        {
            result.Add(row(rows));
        }
        return result;
    }
}
