namespace QZ.Server.Storage;

/// Opens the store a database setting names: a PostgreSQL URL or keyword string, otherwise an
/// SQLite file path.
public static class GameStores
{
    public static IGameStore Open(string database) =>
        PostgresGameStore.IsPostgres(database)
            ? new PostgresGameStore(PostgresGameStore.ConnectionString(database))
            : new SqliteGameStore(database);

    /// True when the setting names a PostgreSQL database rather than an SQLite file.
    public static bool IsPostgres(string database) => PostgresGameStore.IsPostgres(database);

    /// The setting as it may appear in a log: never with a password.
    public static string Describe(string database) =>
        PostgresGameStore.IsPostgres(database) ? PostgresGameStore.Describe(database) : "sqlite " + database;
}
