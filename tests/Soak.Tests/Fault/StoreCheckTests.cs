using Microsoft.Data.Sqlite;
using QZ.Soak.Fault;

namespace QZ.Soak.Tests.Fault;

public sealed class StoreCheckTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-soak-store-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void NamesTheAcknowledgedAccountsTheStoreLacks()
    {
        string path = Path.Combine(dir, "server.db");
        using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var make = db.CreateCommand();
            make.CommandText = "CREATE TABLE users (id INTEGER PRIMARY KEY, account TEXT NOT NULL UNIQUE COLLATE NOCASE);"
                + "INSERT INTO users (account) VALUES ('ledger000001'), ('Ledger000002');";
            make.ExecuteNonQuery();
        }

        // Accounts compare without case, as the store's own column does.
        var missing = StoreCheck.Missing(path, ["ledger000001", "ledger000002", "ledger000003"]);

        Assert.Equal(["ledger000003"], missing);
    }
}
