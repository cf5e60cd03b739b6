using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using QZ.Server.Logging;
using QZ.Server.Storage;

namespace QZ.Server.Net;

/// Which connection acts for which user, and the rule by which a new connection may take a
/// login over with the online report after a reconnect: it must first show the session secret
/// that the login handed to the user's client.
internal sealed class SessionRegistry
{
    private const int SecretBytes = 32;

    private readonly ConcurrentDictionary<int, ClientConnection> live = new();
    private readonly IGameStore store;
    private readonly ServerOptions options;
    private readonly ClusterLink? cluster;

    /// With a cluster link, a login on another process ends this process's connection of the user.
    public SessionRegistry(IGameStore store, ServerOptions options, ClusterLink? cluster = null)
    {
        this.store = store;
        this.options = options;
        this.cluster = cluster;
        if (cluster != null)
        {
            cluster.LoggedInElsewhere += EndHere;
        }
    }

    public ClientConnection? Find(int userId) => live.TryGetValue(userId, out ClientConnection? c) ? c : null;

    /// Binds after a login and starts a new session. Returns the session secret for the client;
    /// the store keeps only its hash. A previous connection of the same user stops acting for it.
    public async Task<string> BindAsync(ClientConnection connection, int userId)
    {
        long now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        string secret = Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(SecretBytes));
        var session = new SessionRow(userId, connection.Address, now, Hash(secret));
        await store.RunAsync(d =>
        {
            d.SaveSession(session);
            return 0;
        }).ConfigureAwait(false);
        connection.SessionHash = session.SecretHash;
        Attach(connection, userId);
        return secret;
    }

    /// The resume proof "id;secret" sent before the online report after a reconnect. A secret
    /// that matches the user's session lets this connection's next online report name that user.
    public async Task<bool> ProveAsync(ClientConnection connection, int claimedId, string secret)
    {
        SessionRow? session = await store.RunAsync(d => d.GetSession(claimedId)).ConfigureAwait(false);
        if (session == null || session.SecretHash.Length == 0 || !Matches(secret, session.SecretHash))
        {
            connection.Warn("resume proof refused");
            return false;
        }
        connection.ProvenUserId = claimedId;
        return true;
    }

    /// The online report. Bound connections may only name their own user. An unbound one
    /// takes over a login only when it has shown that login's session secret, the session is
    /// recent, came from the same address, and no other connection is still alive for it.
    public async Task<bool> ReportAsync(ClientConnection connection, int claimedId)
    {
        long now = options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        int current = connection.UserId;
        if (current >= 0)
        {
            if (current != claimedId)
            {
                connection.Warn("online report names another user; refused");
                return false;
            }
            await Touch(claimedId, connection.Address, now).ConfigureAwait(false);
            return true;
        }
        SessionRow? session = await store.RunAsync(d => d.GetSession(claimedId)).ConfigureAwait(false);
        string? refusal = session == null ? "no session to resume"
            : connection.ProvenUserId != claimedId ? "the session secret was not shown"
            : session.Address != connection.Address ? "session belongs to another address"
            : now - session.LastSeenMs > (long)options.ResumeWindow.TotalMilliseconds ? "session expired"
            : StillAlive(claimedId) ? "the user's connection is still alive"
            : null;
        if (refusal != null)
        {
            connection.Warn($"online report refused: {refusal}");
            return false;
        }
        Find(claimedId)?.Close("taken over after a reconnect");
        await Touch(claimedId, connection.Address, now).ConfigureAwait(false);
        connection.SessionHash = session!.SecretHash;
        Attach(connection, claimedId);
        connection.Info("resumed after a reconnect");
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

    private static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static bool Matches(string secret, string storedHash)
    {
        byte[] given = Encoding.ASCII.GetBytes(Hash(secret));
        byte[] stored = Encoding.ASCII.GetBytes(storedHash);
        return CryptographicOperations.FixedTimeEquals(given, stored);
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
        cluster?.AnnounceLogin(userId, connection.SessionHash);
    }

    // Runs on a Redis thread: the user logged in or resumed on another process. The local
    // connection goes when the session moved there, or when a newer login than the local one
    // holds the database; a late notice of an older login leaves the newer local one alone.
    private void EndHere(int userId, string sessionHash) => _ = EndHereAsync(userId, sessionHash);

    private async Task EndHereAsync(int userId, string sessionHash)
    {
        ClientConnection? connection = Find(userId);
        if (connection == null)
        {
            return;
        }
        SessionRow? current;
        try
        {
            current = await store.RunAsync(d => d.GetSession(userId)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The store is closing or out of reach; the local connection stays until the next notice.
            options.Log.Warn($"user {userId}: login on another process not checked: {e.Message}");
            return;
        }
        bool moved = sessionHash == connection.SessionHash;
        bool superseded = current == null || current.SecretHash != connection.SessionHash;
        if ((moved || superseded) && live.TryRemove(new KeyValuePair<int, ClientConnection>(userId, connection)))
        {
            connection.UserId = -1;
            connection.Close("the user logged in on another server process");
        }
    }

    private Task<int> Touch(int userId, string address, long now) =>
        store.RunAsync(d =>
        {
            d.TouchSession(userId, address, now);
            return 0;
        });
}
