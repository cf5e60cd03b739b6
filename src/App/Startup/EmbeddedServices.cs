using System.Net.Sockets;
using QZ.App.Settings;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Server;
using QZ.Server.Logging;
using QZ.Server.Tables;

namespace QZ.App.Startup;

/// The game server and the patch host the app runs itself when no remote ones are configured.
/// Both listen on 127.0.0.1 only; their work runs on pool threads, never on the main thread.
public sealed class EmbeddedServices : IAsyncDisposable
{
    public const string DatabaseFileName = "qz-server.db";
    public const string BucketFolderName = "Bucket";

    private GameServer? server;
    private PatchHost.PatchHost? patchHost;

    private EmbeddedServices()
    {
    }

    /// Where the client connects: the configured server or the embedded one.
    public string ServerHost { get; private set; } = "127.0.0.1";
    public int ServerPort { get; private set; }

    /// The bucket the update screen reads: the configured one or the embedded host's.
    public string BucketUrl { get; private set; } = "";

    /// Largest version file taken from that bucket.
    public long MaxVersionFileBytes { get; private set; }

    public bool ServerEmbedded => server != null;
    public bool BucketEmbedded => patchHost != null;

    /// Starts what is not configured as remote. The embedded server takes the default port and
    /// falls back to a free one when another process holds it, so parallel runs never clash.
    public static async Task<EmbeddedServices> StartAsync(AppSettings settings, AppFolders folders, Log log)
    {
        var services = new EmbeddedServices { MaxVersionFileBytes = settings.MaxVersionFileBytes };
        try
        {
            await services.StartServerAsync(settings, folders, log).ConfigureAwait(false);
            services.StartPatchHost(settings, folders, log);
        }
        catch
        {
            await services.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return services;
    }

    private async Task StartServerAsync(AppSettings settings, AppFolders folders, Log log)
    {
        if (settings.ServerConfigured)
        {
            (ServerHost, ServerPort) = (settings.ServerHost, settings.ServerPort);
            log.Info($"game server: {ServerHost}:{ServerPort}");
            if (settings.SettlementMinPhaseSeconds != null)
            {
                log.Info($"{SettingKeys.MinPhaseSeconds} applies to the embedded server only; the remote one keeps its own");
            }
            return;
        }
        Directory.CreateDirectory(folders.PersistentDataPath);
        var serverLog = new ServerLog(line => log.Info("[server] " + line));
        var options = new ServerOptions
        {
            Port = settings.ServerPort,
            DatabasePath = Path.Combine(folders.PersistentDataPath, DatabaseFileName),
            Log = serverLog,
        };
        if (settings.SettlementMinPhaseSeconds is int phaseSeconds)
        {
            options.SettlementMinPhaseSeconds = phaseSeconds;
            log.Info($"embedded server: settlements need {phaseSeconds} s per phase");
        }
        string? tables = ClientTableSource.FindContentTables(folders.DataPath);
        if (tables != null)
        {
            options.Tables = new ClientTableSource(tables, serverLog);
        }

        server = await StartServerOnAsync(options, log).ConfigureAwait(false);
        (ServerHost, ServerPort) = ("127.0.0.1", server.Port);
    }

    private static async Task<GameServer> StartServerOnAsync(ServerOptions options, Log log)
    {
        var server = new GameServer(options);
        try
        {
            await server.StartAsync().ConfigureAwait(false);
            return server;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && options.Port != 0)
        {
            log.Info($"port {options.Port} is in use; the embedded game server takes a free port");
            await server.DisposeAsync().ConfigureAwait(false);
            options.Port = 0;
            return await StartServerOnAsync(options, log).ConfigureAwait(false);
        }
    }

    private void StartPatchHost(AppSettings settings, AppFolders folders, Log log)
    {
        if (settings.BucketUrl != null)
        {
            BucketUrl = settings.BucketUrl.ToString().TrimEnd('/');
            log.Info("patch bucket: " + BucketUrl);
            return;
        }
        string bucket = Path.Combine(folders.DataPath, BucketFolderName);
        Directory.CreateDirectory(bucket);
        patchHost = new PatchHost.PatchHost(bucket).Start();
        BucketUrl = patchHost.BaseUrl;
        log.Info("embedded patch host: " + BucketUrl);
    }

    /// Stops the patch host, then the server, which closes its connections and flushes its store.
    public async ValueTask DisposeAsync()
    {
        if (patchHost != null)
        {
            await patchHost.DisposeAsync().ConfigureAwait(false);
        }

        patchHost = null;
        if (server != null)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }

        server = null;
    }
}
