namespace QZ.Server.Storage;

/// The server's one storage boundary. Every unit of work runs atomically; the returned task
/// completes only after the work has been committed, so a reply sent after awaiting it never
/// reports a change that could still be lost.
public interface IGameStore : IAsyncDisposable
{
    /// Runs `work` inside one transaction. An exception thrown by `work` rolls back exactly
    /// that work and faults the returned task; other callers are unaffected.
    Task<T> RunAsync<T>(Func<IGameData, T> work);
}
