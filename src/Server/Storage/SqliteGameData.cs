using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace QZ.Server.Storage;

/// The statements of `SqlGameData` on SQLite; commands are prepared once per statement text and
/// reused.
internal sealed class SqliteGameData(SqliteConnection connection) : SqlGameData, IDisposable
{
    private readonly Dictionary<string, SqliteCommand> commands = new(StringComparer.Ordinal);

    public void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// Whether a table has a column; `table` is one of the schema's own names, never input.
    public bool HasColumn(string table, string column)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT 1 FROM pragma_table_info('{table}') WHERE name = $name";
        command.Parameters.AddWithValue("$name", column);
        return command.ExecuteScalar() != null;
    }

    // The column is declared COLLATE NOCASE, so its unique index serves the comparison.
    protected override string AccountIsP0 => "account = @p0";

    public void Dispose()
    {
        foreach (SqliteCommand command in commands.Values)
        {
            command.Dispose();
        }
        commands.Clear();
    }

    protected override DbCommand Prepare(string sql, object?[] values)
    {
        if (!commands.TryGetValue(sql, out SqliteCommand? command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            for (int i = 0; i < values.Length; i++)
            {
                command.Parameters.Add(new SqliteParameter("@p" + i, null));
            }
            command.Prepare();
            commands[sql] = command;
        }
        for (int i = 0; i < values.Length; i++)
        {
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        }
        return command;
    }
}
