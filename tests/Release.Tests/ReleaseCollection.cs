namespace QZ.Release.Tests;

/// The tests here share the process-wide hot-update paths, so they run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReleaseCollection
{
    public const string Name = "release and patch host";
}
