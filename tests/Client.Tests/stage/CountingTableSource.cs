/*
 * Wraps another table source so that a test can see how often a path was asked for; a load is
 * noted before it is passed on, so one that finds nothing counts too.
 */
using QZ.Client.data;

namespace QZ.Client.Tests.stage;

/// Passes table loads through and counts them by path.
internal sealed class CountingTableSource(ITextAssetSource inner) : ITextAssetSource
{
    private readonly List<string> loads = [];

    public int Count(string path) => loads.Count(p => p == path);

    public TextAssetData? Load(string path)
    {
        loads.Add(path);
        return inner.Load(path);
    }

    public void Release(TextAssetData asset, bool destroy) => inner.Release(asset, destroy);
}
