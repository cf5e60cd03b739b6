using Npgsql;
using QZ.Tests.Shared;

namespace QZ.Server.Tests;

/// The store (and rooms) the server tests run on: an SQLite file by default, a fresh PostgreSQL database per
/// test when QZ_TEST_STORE=postgres (the test script runs the server suite both ways).
public static class TestDatabase
{
    public static bool Postgres =>
        string.Equals(Environment.GetEnvironmentVariable("QZ_TEST_STORE"), "postgres", StringComparison.OrdinalIgnoreCase);

    /// Rooms through Redis instead of in memory when QZ_TEST_ROOMS=redis.
    public static bool RoomsOnRedis =>
        string.Equals(Environment.GetEnvironmentVariable("QZ_TEST_ROOMS"), "redis", StringComparison.OrdinalIgnoreCase);

    /// A new, empty database: a file in the folder, or a PostgreSQL database.
    public static string New(string folder) => Postgres ? PostgresCluster.Shared.NewDatabase() : Path.Combine(folder, "game.db");

    /// Everything the database stores, as text, to look for what must never be stored.
    public static async Task<string> DumpAsync(string database)
    {
        if (!Postgres)
        {
            return System.Text.Encoding.UTF8.GetString(await File.ReadAllBytesAsync(database));
        }
        await using var connection = new NpgsqlConnection(database);
        await connection.OpenAsync();
        await using var dump = new NpgsqlCommand("SELECT string_agg(u::text, E'\\n') FROM users u", connection);
        return (string)(await dump.ExecuteScalarAsync())!;
    }
}
