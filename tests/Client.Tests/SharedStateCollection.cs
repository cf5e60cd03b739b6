using QZ.Client.Tests.data.tables;

namespace QZ.Client.Tests;

/// The client's managers, caches and settings live for the whole process (singletons, the
/// table cache, the asset source, the cipher settings, the window manager): every test that
/// touches them runs in this one collection, one at a time, after the parallel tests.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedStateCollection : ICollectionFixture<GameTableFixture>
{
    public const string Name = "client shared state";
}
