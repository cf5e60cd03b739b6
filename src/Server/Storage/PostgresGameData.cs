using System.Data.Common;
using Npgsql;

namespace QZ.Server.Storage;

/// The statements of `SqlGameData` on PostgreSQL, inside one transaction.
internal sealed class PostgresGameData(NpgsqlConnection connection, NpgsqlTransaction transaction) : SqlGameData
{
    protected override string AccountIsP0 => "lower(account) = lower(@p0)";

    protected override DbCommand Prepare(string sql, object?[] values)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        for (int i = 0; i < values.Length; i++)
        {
            command.Parameters.AddWithValue("p" + i, values[i] ?? DBNull.Value);
        }
        return command;
    }

    protected override void Release(DbCommand command) => command.Dispose();
}
