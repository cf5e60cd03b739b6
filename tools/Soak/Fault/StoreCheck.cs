using Microsoft.Data.Sqlite;

namespace QZ.Soak.Fault;

/// Reads the server's SQLite store while the server is down: which of the acknowledged
/// accounts it holds.
public static class StoreCheck
{
    /// The names of `expected` that the store has no account for.
    public static List<string> Missing(string databasePath, IReadOnlyCollection<string> expected)
    {
        var held = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // No pooling: the file is closed again before the server starts on it.
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = false }.ToString()))
        {
            db.Open();
            using var read = db.CreateCommand();
            read.CommandText = "SELECT account FROM users";
            using var rows = read.ExecuteReader();
            while (rows.Read())
            {
                held.Add(rows.GetString(0));
            }
        }

        return expected.Where(name => !held.Contains(name)).ToList();
    }
}
