using System.Data;
using Npgsql;

namespace QZ.Server.Storage;

/// PostgreSQL storage, shared by any number of server processes. Each unit of work runs in its
/// own serializable transaction on a pooled connection, so a check and the change that follows
/// it (a code redeemed once, props spent once) hold across processes as they do in one. A unit
/// that loses a race to another transaction is run again on the data as it now stands.
public sealed class PostgresGameStore : IGameStore
{
    /// How often a unit of work that lost a serialization race is tried in all.
    public const int MaxAttempts = 12;

    private readonly NpgsqlDataSource source;
    private readonly SemaphoreSlim slots;
    private int disposed;

    public PostgresGameStore(string connectionString, int maxConcurrentUnits = 32)
    {
        source = NpgsqlDataSource.Create(connectionString);
        slots = new SemaphoreSlim(maxConcurrentUnits, maxConcurrentUnits);
        using var connection = source.OpenConnection();
        PostgresSchema.Migrate(connection);
    }

    /// True for the forms `--db` and `Server:Database` accept as PostgreSQL.
    public static bool IsPostgres(string database) =>
        database.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || database.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || database.Contains("Host=", StringComparison.OrdinalIgnoreCase);

    /// A keyword connection string from either a URL (postgres://user:password@host:port/database)
    /// or a keyword string.
    public static string ConnectionString(string database)
    {
        if (!database.Contains("://", StringComparison.Ordinal))
        {
            return new NpgsqlConnectionStringBuilder(database).ConnectionString;
        }
        var url = new Uri(database);
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = url.Host,
            Port = url.IsDefaultPort || url.Port <= 0 ? 5432 : url.Port,
            Database = Uri.UnescapeDataString(url.AbsolutePath.TrimStart('/')),
        };
        string[] user = url.UserInfo.Split(':', 2);
        if (user[0].Length > 0)
        {
            builder.Username = Uri.UnescapeDataString(user[0]);
        }
        if (user.Length == 2)
        {
            builder.Password = Uri.UnescapeDataString(user[1]);
        }
        foreach (string pair in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            builder[Uri.UnescapeDataString(kv[0])] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return builder.ConnectionString;
    }

    /// The database's host and name without credentials, for log lines.
    public static string Describe(string database)
    {
        var builder = new NpgsqlConnectionStringBuilder(ConnectionString(database));
        return $"postgres {builder.Host}:{builder.Port}/{builder.Database}";
    }

    public async Task<T> RunAsync<T>(Func<IGameData, T> work)
    {
        if (Volatile.Read(ref disposed) != 0)
        {
            throw new ObjectDisposedException(nameof(PostgresGameStore));
        }
        await slots.WaitAsync().ConfigureAwait(false);
        try
        {
            for (int attempt = 1; ; attempt++)
            {
                try
                {
                    return await Task.Run(() => RunOnce(work)).ConfigureAwait(false);
                }
                catch (PostgresException e) when (Retryable(e) && attempt < MaxAttempts)
                {
                    await Task.Delay(Random.Shared.Next(1, 5 * attempt)).ConfigureAwait(false);
                }
            }
        }
        finally
        {
            slots.Release();
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }
        await source.DisposeAsync().ConfigureAwait(false);
    }

    // Runs on a pool thread: the unit of work is synchronous, like the SQLite store's.
    private T RunOnce<T>(Func<IGameData, T> work)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction(IsolationLevel.Serializable);
        T result = work(new PostgresGameData(connection, transaction));
        transaction.Commit();
        return result;
    }

    // Serialization failures and deadlocks are the database asking for the work to be run again;
    // a unique violation can be the same race seen from the other side.
    private static bool Retryable(PostgresException e) =>
        e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
            or PostgresErrorCodes.UniqueViolation;
}
