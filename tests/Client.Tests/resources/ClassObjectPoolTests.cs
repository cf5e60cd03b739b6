/*
 * Checks what a ClassObjectPool counts and in what order it hands objects out. The pool is filled
 * at construction, creates more only when Spawn is asked to, and reports objects still out through
 * NoRecycleCount.
 */
using QZ.Client.resources;

namespace QZ.Client.Tests.resources;

public class ClassObjectPoolTests
{
    private sealed class Item;

    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void ConstructionPreCreatesCapacity(int max, int free) => Assert.Equal(free, new ClassObjectPool<Item>(max).FreeCount);

    [Fact]
    public void SpawnTakesPooledThenCreatesOnlyWhenAsked()
    {
        var pool = new ClassObjectPool<Item>(1);
        Assert.NotNull(pool.Spawn(false));
        Assert.Null(pool.Spawn(false));
        Assert.NotNull(pool.Spawn(true));
        // One pooled and one newly created object are out; the Spawn that returned null added
        // nothing.
        Assert.Equal(2, pool.NoRecycleCount);
    }

    [Fact]
    public void RecycleIntoFullPoolDropsTheObject()
    {
        var pool = new ClassObjectPool<Item>(2);
        var extra = new Item();
        // The two pre-created objects already fill the pool of 2, so the third is turned away.
        Assert.False(pool.Recycle(extra));
        Assert.Equal(2, pool.FreeCount);
        Assert.NotSame(extra, pool.Spawn(false));
        Assert.NotSame(extra, pool.Spawn(false));
        Assert.Null(pool.Spawn(false));
    }

    [Fact]
    public void RecycledObjectIsHandedOutAgainLastInFirstOut()
    {
        // Capacity 0 pre-creates nothing, yet both objects are taken back below.
        var pool = new ClassObjectPool<Item>(0);
        var a = pool.Spawn(true);
        var b = pool.Spawn(true);
        Assert.True(pool.Recycle(a));
        Assert.True(pool.Recycle(b));
        Assert.Equal(0, pool.NoRecycleCount);
        Assert.Same(b, pool.Spawn(false));
        Assert.Same(a, pool.Spawn(false));
    }

    [Fact]
    public void RecycleOfNothingIsRefusedAndCountsNothing()
    {
        var pool = new ClassObjectPool<Item>(0);
        pool.Spawn(true);
        Assert.False(pool.Recycle(null));
        // The refused null must not lower the count of the one object still out.
        Assert.Equal(1, pool.NoRecycleCount);
    }
}
