using System.Collections.Concurrent;
using QZ.Server.Logging;
using QZ.Server.Storage;

namespace QZ.Server.Net;

/// Which connection acts for which user, and the rule by which a new connection may take a
/// login over with the online report after a reconnect.
internal sealed class SessionRegistry(IGameStore store, ServerOptions options)
{
    private readonly ConcurrentDictionary<int, ClientConnection> live = new();
    private readonly ServerLog log = options.Log;

    public ClientConnection? Find(int userId) => live.TryGetValue(userId, out ClientConnection? c) ? c : null;

    /// Binds after a login. A previous connection of the same user stops acting for it.
    public async Task BindAsync(ClientConnection connection, int userId)
    {
        long now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await Touch(userId, connection.Address, now).ConfigureAwait(false);
        Attach(connection, userId);
    }

    /// The online report. Bound connections may only name their own user. An unbound one
    /// takes over a login only when that login's session is recent, came from the same
    /// address, and no other connection is still alive for it.
    public async Task<bool> ReportAsync(ClientConnection connection, int claimedId)
    {
        long now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        int current = connection.UserId;
        if (current >= 0)
        {
            if (current != claimedId)
            {
                log.Warn($"{connection.Tag}: online report names another user; refused");
                return false;
            }
            await Touch(claimedId, connection.Address, now).ConfigureAwait(false);
            return true;
        }
        SessionRow? session = await store.RunAsync(d => d.GetSession(claimedId)).ConfigureAwait(false);
        string? refusal = session == null ? "no session to resume"
            : session.Address != connection.Address ? "session belongs to another address"
            : now - session.LastSeenMs > (long)options.ResumeWindow.TotalMilliseconds ? "session expired"
            : StillAlive(claimedId) ? "the user's connection is still alive"
            : null;
        if (refusal != null)
        {
            log.Warn($"{connection.Tag}: online report refused: {refusal}");
            return false;
        }
        Find(claimedId)?.Close("taken over after a reconnect");
        await Touch(claimedId, connection.Address, now).ConfigureAwait(false);
        Attach(connection, claimedId);
        log.Info($"{connection.Tag}: resumed after a reconnect");
        return true;
    }

    /// The shutdown notice: the login ends and can no longer be resumed.
    public async Task EndAsync(ClientConnection connection)
    {
        int userId = connection.UserId;
        if (userId < 0)
        {
            return;
        }
        connection.UserId = -1;
        live.TryRemove(new KeyValuePair<int, ClientConnection>(userId, connection));
        await store.RunAsync(d =>
        {
            d.DeleteSession(userId);
            return 0;
        }).ConfigureAwait(false);
    }

    /// The connection is gone; its login stays resumable for the resume window.
    public async Task DetachAsync(ClientConnection connection)
    {
        int userId = connection.UserId;
        if (userId < 0 || !live.TryRemove(new KeyValuePair<int, ClientConnection>(userId, connection)))
        {
            return;
        }
        long now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            await Touch(userId, connection.Address, now).ConfigureAwait(false);
        }
        catch (ObjectDisposedException)
        {
            // The store is shutting down with the server.
        }
    }

    private bool StillAlive(int userId)
    {
        ClientConnection? other = Find(userId);
        return other != null && !other.IsClosed && other.SilentMs < options.DeadAfterSilence.TotalMilliseconds;
    }

    private void Attach(ClientConnection connection, int userId)
    {
        connection.UserId = userId;
        ClientConnection? previous = null;
        live.AddOrUpdate(userId, connection, (_, old) =>
        {
            previous = old;
            return connection;
        });
        if (previous != null && previous != connection)
        {
            previous.UserId = -1;
            previous.Close("the user logged in elsewhere");
        }
    }

    private Task<int> Touch(int userId, string address, long now) =>
        store.RunAsync(d =>
        {
            d.SaveSession(new SessionRow(userId, address, now));
            return 0;
        });
}
