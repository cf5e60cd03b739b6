using QZ.Server.Storage;
using QZ.Tests.Shared;

namespace QZ.Server.Tests;

/// What every store must keep: units of work stand alone, committed work survives the store,
/// a check and the change after it hold against units racing from another store on the same
/// database.
public abstract class StoreContract : IAsyncLifetime
{
    private IGameStore store = null!;
    private int userId;

    protected IGameStore Store => store;

    /// Opens the database of this test; a second call opens the same database again.
    protected abstract IGameStore Open();

    public async Task InitializeAsync()
    {
        store = Open();
        userId = await store.RunAsync(d => d.CreateUser("hanli", "hash", "0", null, 0)!.Value);
    }

    public virtual async Task DisposeAsync() => await store.DisposeAsync();

    [Fact]
    public async Task AFailingUnitRollsBackAloneWhileTheOthersCommit()
    {
        var units = Enumerable.Range(1, 200).Select(i => store.RunAsync(d =>
        {
            d.SetProp(userId, 5000 + i, i);
            if (i % 10 == 0)
            {
                throw new InvalidOperationException("unit " + i);
            }
            return i;
        })).ToList();

        foreach ((Task<int> unit, int i) in units.Select((u, n) => (u, n + 1)))
        {
            if (i % 10 == 0)
            {
                await Assert.ThrowsAsync<InvalidOperationException>(() => unit);
            }
            else
            {
                Assert.Equal(i, await unit);
            }
        }
        var props = await store.RunAsync(d => d.GetProps(userId));
        Assert.Equal(180, props.Count);
        Assert.DoesNotContain(5010, props.Keys);
    }

    [Fact]
    public async Task AKeptSettlementTakesItsReplayOnceAndKeepsTheVerdict()
    {
        byte[] replay = [0, 1, 2, 255];
        var claim = new ReplayRow(0, userId, 7001, 2, true, 4500, false, new string('a', 64), 1234, false, null, "");
        long id = await store.RunAsync(d => d.AddReplay(claim));

        Assert.True(await store.RunAsync(d => d.SaveReplayData(id, replay)));
        Assert.False(await store.RunAsync(d => d.SaveReplayData(id, [9])));
        Assert.Equal(replay, await store.RunAsync(d => d.GetReplayData(id)));
        Assert.Equal(claim with { Id = id, HasData = true }, await store.RunAsync(d => d.FindReplay(userId, claim.Digest)));
        Assert.Null(await store.RunAsync(d => d.FindReplay(userId, new string('b', 64))));

        await store.RunAsync(d =>
        {
            d.MarkReplay(id, mismatch: true, "gold 4500 claimed, 300 replayed", 99);
            return 0;
        });
        Assert.Empty(await store.RunAsync(d => d.GetReplays(uncheckedOnly: true)));
        ReplayRow marked = Assert.Single(await store.RunAsync(d => d.GetReplays(uncheckedOnly: false)));
        Assert.Equal((true, "gold 4500 claimed, 300 replayed"), (marked.Mismatch, marked.Note));
    }

    [Fact]
    public async Task CommittedWorkIsThereForTheNextStore()
    {
        await store.RunAsync(d =>
        {
            d.SetProp(userId, 1004, 123_456_789_012L);
            d.SaveHero(userId, new HeroRow(7001, 5, 1, 2));
            d.SetStageStart(userId, 77);
            d.SetMember(userId, true);
            return 0;
        });
        await store.DisposeAsync();

        store = Open();

        Assert.Equal(123_456_789_012L, await store.RunAsync(d => d.GetProp(userId, 1004)));
        Assert.Equal(new HeroRow(7001, 5, 1, 2), await store.RunAsync(d => d.GetHero(userId, 7001)));
        UserRow user = (await store.RunAsync(d => d.FindUserByAccount("HanLi")))!;
        Assert.True(user.Member);
        Assert.Equal(77, user.StageStartMs);
        Assert.Null(await store.RunAsync(d => d.CreateUser("HANLI", "x", "0", null, 0)));
    }

    [Fact]
    public async Task ACodeRedeemedFromTwoStoresAtOnceIsGrantedOnce()
    {
        await using IGameStore other = Open();
        var tries = Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? store : other).RunAsync(d =>
        {
            if (d.IsRedeemed(userId, "QZLIBAO"))
            {
                return false;
            }
            d.MarkRedeemed(userId, "QZLIBAO", i);
            d.SetProp(userId, 1004, d.GetProp(userId, 1004) + 100);
            return true;
        })).ToList();

        bool[] granted = await Task.WhenAll(tries);

        Assert.Single(granted, g => g);
        Assert.Equal(100, await store.RunAsync(d => d.GetProp(userId, 1004)));
    }

    [Fact]
    public async Task PropsSpentFromTwoStoresAtOnceNeverGoBelowWhatWasThere()
    {
        await store.RunAsync(d => { d.SetProp(userId, 1001, 10); return 0; });
        await using IGameStore other = Open();
        var spends = Enumerable.Range(0, 30).Select(i => (i % 2 == 0 ? store : other).RunAsync(d =>
        {
            long have = d.GetProp(userId, 1001);
            if (have < 3)
            {
                return false;
            }
            d.SetProp(userId, 1001, have - 3);
            return true;
        })).ToList();

        bool[] spent = await Task.WhenAll(spends);

        Assert.Equal(3, spent.Count(s => s));
        Assert.Equal(1, await store.RunAsync(d => d.GetProp(userId, 1001)));
    }
}

public sealed class SqliteStoreTests : StoreContract
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qz-server-tests", Guid.NewGuid().ToString("N"));

    protected override IGameStore Open()
    {
        Directory.CreateDirectory(folder);
        return new SqliteGameStore(Path.Combine(folder, "store.db"));
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Directory.Delete(folder, true);
    }
}

[Trait("Category", "Postgres")]
public sealed class PostgresStoreTests : StoreContract
{
    private string? database;

    protected override IGameStore Open() => new PostgresGameStore(database ??= PostgresCluster.Shared.NewDatabase());

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        PostgresCluster.Shared.DropDatabase(database!);
    }

    [Fact]
    public async Task TheSchemaIsMigratedOnceAndANewerOneIsRefused()
    {
        var data = new Npgsql.NpgsqlConnectionStringBuilder(database!);
        await using (var connection = new Npgsql.NpgsqlConnection(data.ConnectionString))
        {
            await connection.OpenAsync();
            await using var version = new Npgsql.NpgsqlCommand("SELECT version FROM schema_version", connection);
            Assert.Equal(2, await version.ExecuteScalarAsync());
            // A second store on the same database migrates nothing and sees the same data.
            await using (IGameStore again = Open())
            {
                Assert.NotNull(await again.RunAsync(d => d.FindUserByAccount("hanli")));
            }
            await using var bump = new Npgsql.NpgsqlCommand("UPDATE schema_version SET version = 99", connection);
            await bump.ExecuteNonQueryAsync();
        }

        var refused = Assert.Throws<InvalidOperationException>(Open);
        Assert.Contains("newer than this server's", refused.Message);
    }

    [Theory]
    [InlineData("postgres://qz:p%40ss@db.example:6543/game?sslmode=require", "db.example", 6543, "game", "qz", "p@ss")]
    [InlineData("postgresql://db/game", "db", 5432, "game", null, null)]
    [InlineData("Host=db;Port=7000;Database=game;Username=qz;Password=x", "db", 7000, "game", "qz", "x")]
    public void DatabaseSettingsReadAsConnectionStrings(string setting, string host, int port, string name, string? user, string? password)
    {
        Assert.True(PostgresGameStore.IsPostgres(setting));
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(PostgresGameStore.ConnectionString(setting));
        Assert.Equal((host, port, name, user, password), (builder.Host, builder.Port, builder.Database, builder.Username, builder.Password));
        Assert.DoesNotContain(password ?? "\0", GameStores.Describe(setting));
    }
}
