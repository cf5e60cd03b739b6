using QZ.Server.Storage;

namespace QZ.Server.Tests;

/// Units of work are grouped into shared transactions; each must still stand alone.
public class StoreTests : IAsyncLifetime
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qz-server-tests", Guid.NewGuid().ToString("N"));
    private SqliteGameStore store = null!;
    private int userId;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        store = new SqliteGameStore(Path.Combine(folder, "store.db"));
        userId = await store.RunAsync(d => d.CreateUser("hanli", "hash", "0", null, 0)!.Value);
    }

    public async Task DisposeAsync()
    {
        await store.DisposeAsync();
        Directory.Delete(folder, true);
    }

    [Fact]
    public async Task AFailingUnitRollsBackAloneWhileItsBatchCommits()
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
    public async Task CommittedWorkIsInTheFileForTheNextStore()
    {
        await store.RunAsync(d =>
        {
            d.SetProp(userId, 1004, 123_456_789_012L);
            d.SaveHero(userId, new HeroRow(7001, 5, 1, 2));
            return 0;
        });
        await store.DisposeAsync();

        store = new SqliteGameStore(Path.Combine(folder, "store.db"));

        Assert.Equal(123_456_789_012L, await store.RunAsync(d => d.GetProp(userId, 1004)));
        Assert.Equal(new HeroRow(7001, 5, 1, 2), await store.RunAsync(d => d.GetHero(userId, 7001)));
        Assert.Null(await store.RunAsync(d => d.CreateUser("HANLI", "x", "0", null, 0)));
    }
}
