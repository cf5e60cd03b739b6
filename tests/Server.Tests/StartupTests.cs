using Microsoft.Data.Sqlite;

namespace QZ.Server.Tests;

/// A database the server cannot use stops it at start with a message naming the file and the
/// reason, and its own exit code, instead of a crash or a server that fails every request.
[Trait("Category", "Server")]
public class StartupTests
{
    public enum Damage { Garbage, TruncatedHeader, LockedByAnotherProcess }

    [Theory]
    [InlineData(Damage.Garbage, "file is not a database")]
    [InlineData(Damage.TruncatedHeader, "file is not a database")]
    [InlineData(Damage.LockedByAnotherProcess, "database is locked")]
    public async Task AnUnusableDatabaseStopsTheServerWithAClearError(Damage damage, string reason)
    {
        string folder = Path.Combine(Path.GetTempPath(), "qz-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string db = Path.Combine(folder, "game.db");
        SqliteConnection? holder = null;
        try
        {
            switch (damage)
            {
                case Damage.Garbage:
                    await File.WriteAllBytesAsync(db, [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 31))]);
                    break;
                case Damage.TruncatedHeader:
                    await File.WriteAllTextAsync(db, "SQLite format 3\0");
                    break;
                default:
                    holder = new SqliteConnection($"Data Source={db};Pooling=False");
                    holder.Open();
                    using (var command = holder.CreateCommand())
                    {
                        command.CommandText = "CREATE TABLE t (x); BEGIN EXCLUSIVE; INSERT INTO t VALUES (1);";
                        command.ExecuteNonQuery();
                    }
                    break;
            }
            byte[] before = damage == Damage.LockedByAnotherProcess ? [] : await File.ReadAllBytesAsync(db);

            (int exitCode, string error) = await ServerProcess.RunToExitAsync(db);

            Assert.Equal(3, exitCode);
            Assert.Contains($"game server cannot start: the game database '{db}' cannot be used: ", error);
            Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("   at ", error);
            if (damage != Damage.LockedByAnotherProcess)
            {
                Assert.Equal(before, await File.ReadAllBytesAsync(db));
            }
        }
        finally
        {
            holder?.Dispose();
            Directory.Delete(folder, true);
        }
    }
}
