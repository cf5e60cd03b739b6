/*
 * Checks StoreCheck.Check against a small SQLite store written by hand. xUnit makes a new instance
 * for each case, so the constructor builds a fresh database in a directory of its own and Dispose
 * removes it. The cases then vary the account and what its client claims to have sent and had
 * acknowledged.
 */
using Microsoft.Data.Sqlite;
using QZ.Soak.Fault;

namespace QZ.Soak.Tests.Fault;

/// The store as the server leaves it: three accounts starting with 1000 stones, an elixir
/// costing 100.
public sealed class StoreCheckTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-soak-store-").FullName;
    private readonly string path;

    public StoreCheckTests()
    {
        path = Path.Combine(dir, "server.db");
        // Pooling is off so that disposing the connection closes the file; a pooled handle could
        // still hold it when Dispose deletes the directory.
        using var db = new SqliteConnection($"Data Source={path};Pooling=False");
        db.Open();
        using var make = db.CreateCommand();
        make.CommandText = "CREATE TABLE users (id INTEGER PRIMARY KEY, account TEXT NOT NULL UNIQUE COLLATE NOCASE);"
            + "CREATE TABLE props (user_id INTEGER, prop_id INTEGER, count INTEGER, PRIMARY KEY (user_id, prop_id));"
            + "INSERT INTO users VALUES (1, 'ledger000001'), (2, 'Ledger000002'), (3, 'ledger000003');"
            + "INSERT INTO props VALUES (1, 1004, 800), (1, 1002, 2), (2, 1004, 1000), (3, 1004, 700), (3, 1002, 2);";
        make.ExecuteNonQuery();
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Account 1 holds 800 stones and 2 elixirs, which is two exchanges: 1000 - 2 * 100. With 3
    /// sent and 2 acknowledged that is fine, with 3 acknowledged one is lost, with 1 sent there is
    /// one too many. Account 3 paid for three but holds two elixirs.
    /// </summary>
    public static TheoryData<string, int, int, string?> Cases => new()
    {
        // account, exchanges sent, acknowledged, the finding expected
        { "ledger000001", 2, 2, null },
        { "ledger000001", 3, 2, null },
        { "ledger000001", 3, 3, "exchange" },
        { "ledger000001", 1, 1, "exchange" },
        { "ledger000002", 0, 0, null },
        { "ledger000003", 2, 2, "half-applied" },
        { "ledger000004", 0, 0, "account" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FindsLostAndHalfAppliedChanges(string account, int sent, int acknowledged, string? kind)
    {
        var exchanges = new Dictionary<string, (int, int)> { [account] = (sent, acknowledged) };

        var findings = StoreCheck.Check(path, [account], exchanges, (1000, 100));

        // Without a finding the default value has a null Kind; two findings would make
        // SingleOrDefault throw.
        Assert.Equal(kind, findings.SingleOrDefault().Kind);
    }
}
