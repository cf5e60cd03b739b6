using QZ.Engine.Logging;

namespace QZ.Engine.Tests;

internal static class WorldExtensions
{
    /// The in-memory sink a default world logs to.
    public static MemoryLogSink Memory(this World world) => world.Log.Sinks.OfType<MemoryLogSink>().Single();
}
