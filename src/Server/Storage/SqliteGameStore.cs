using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace QZ.Server.Storage;

/// SQLite storage in WAL mode. One dedicated thread owns the connection; queued units of
/// work are grouped into one transaction (each inside its own savepoint) and committed
/// together, and only then are their tasks completed.
public sealed class SqliteGameStore : IGameStore
{
    private const int MaxBatch = 256;

    private readonly Channel<IWorkItem> queue = Channel.CreateUnbounded<IWorkItem>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly SqliteConnection connection;
    private readonly SqliteGameData data;
    private readonly Thread thread;
    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SqliteGameStore(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // The store is the file's only writer; waiting longer than this means another
            // process holds it, which is reported rather than waited out.
            DefaultTimeout = 3,
        };
        connection = new SqliteConnection(builder.ToString());
        data = new SqliteGameData(connection);
        try
        {
            Open();
        }
        catch (SqliteException e)
        {
            data.Dispose();
            connection.Dispose();
            throw new GameStoreException(
                $"the game database '{path}' cannot be used: {e.Message.TrimEnd('.')} (SQLite code {e.SqliteErrorCode})", e);
        }
        thread = new Thread(RunLoop) { IsBackground = true, Name = "qz-sqlite" };
        thread.Start();
    }

    private void Open()
    {
        connection.Open();
                data.Execute("PRAGMA journal_mode=WAL;");
        // FULL: a commit is on disk before its reply goes out, even across a power cut.
        data.Execute("PRAGMA synchronous=FULL;");
        data.Execute("PRAGMA foreign_keys=ON;");
        SqliteSchema.Create(data);
        // Takes the write lock once, so a file another process holds is found at start, not
        // at the first request.
        data.Execute("BEGIN IMMEDIATE; COMMIT;");
    }

    public Task<T> RunAsync<T>(Func<IGameData, T> work)
    {
        var item = new WorkItem<T>(work);
        if (!queue.Writer.TryWrite(item))
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(SqliteGameStore)));
        }
        return item.Task;
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await stopped.Task.ConfigureAwait(false);
        data.Dispose();
        connection.Dispose();
    }

    // Runs on the store's own thread, the only one that touches the connection.
    private void RunLoop()
    {
        var batch = new List<IWorkItem>(MaxBatch);
        try
        {
            while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out IWorkItem? item))
                {
                    batch.Add(item);
                }
                RunBatch(batch);
                batch.Clear();
            }
        }
        finally
        {
            stopped.TrySetResult();
        }
    }

    private void RunBatch(List<IWorkItem> batch)
    {
        try
        {
            data.Execute("BEGIN IMMEDIATE;");
            foreach (IWorkItem item in batch)
            {
                data.Execute("SAVEPOINT work;");
                if (item.Run(data))
                {
                    data.Execute("RELEASE work;");
                }
                else
                {
                    data.Execute("ROLLBACK TO work;");
                    data.Execute("RELEASE work;");
                }
            }
            data.Execute("COMMIT;");
        }
        catch (Exception e)
        {
            TryRollback();
            foreach (IWorkItem item in batch)
            {
                item.Fail(e);
            }
            return;
        }
        foreach (IWorkItem item in batch)
        {
            item.Complete();
        }
    }

    private void TryRollback()
    {
        try
        {
            data.Execute("ROLLBACK;");
        }
        catch (SqliteException)
        {
            // No transaction was open: nothing to undo.
        }
    }

    private interface IWorkItem
    {
        /// False when the work threw; its savepoint is then rolled back.
        bool Run(IGameData data);
        void Complete();
        void Fail(Exception e);
    }

    private sealed class WorkItem<T>(Func<IGameData, T> work) : IWorkItem
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;
        private Exception? error;

        public Task<T> Task => done.Task;

        public bool Run(IGameData data)
        {
            try
            {
                result = work(data);
                return true;
            }
            catch (Exception e)
            {
                error = e;
                return false;
            }
        }

        public void Complete()
        {
            if (error != null)
            {
                done.TrySetException(error);
            }
            else
            {
                done.TrySetResult(result!);
            }
        }

        public void Fail(Exception e) => done.TrySetException(e);
    }
}
