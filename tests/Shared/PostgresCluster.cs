/*
 * Hands out empty databases on one PostgreSQL server shared by the whole process. The first use of
 * `Shared` picks the server: the one named in the environment, or one that `StartOwn` initialises,
 * launches and polls until it accepts connections. `NewDatabase` then creates each database over
 * the admin connection. At process exit `Stop` ends a server started here and deletes its folder;
 * databases made on a given server are not dropped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace QZ.Tests.Shared;

/// A throw-away PostgreSQL cluster for the tests and the load tool: made with initdb in a temporary folder and
/// run on a free loopback port, stopped when the test process ends. When QZ_TEST_POSTGRES names
/// a server (a keyword connection string), that one is used instead. Each test gets a database
/// of its own.
public sealed class PostgresCluster
{
    /// <summary>
    /// Lazy runs the constructor once even when tests race for it, and it keeps a failure: if the
    /// start throws, later uses of `Shared` rethrow that exception instead of trying again.
    /// </summary>
    private static readonly Lazy<PostgresCluster> shared = new(() => new PostgresCluster());
    private readonly string adminConnection;
    private Process? server;
    private string? folder;

    private PostgresCluster()
    {
        string? given = Environment.GetEnvironmentVariable("QZ_TEST_POSTGRES");
        adminConnection = given is { Length: > 0 } ? given : StartOwn();
    }

    public static PostgresCluster Shared => shared.Value;

    /// Creates an empty database and returns its connection string.
    public string NewDatabase()
    {
        // The name goes into the SQL text because CREATE DATABASE takes no parameters. "qz_" plus
        // 32 lowercase hex digits needs no quoting and, at 35 characters, stays under PostgreSQL's
        // 63-byte limit.
        string name = "qz_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(adminConnection))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(adminConnection) { Database = name }.ConnectionString;
    }

    private string StartOwn()
    {
        string bin = FindBinaries();
        folder = Path.Combine(Path.GetTempPath(), "qz-pg-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(folder, "data");
        Directory.CreateDirectory(folder);
        // The server refuses to run as root; the Debian package's postgres user runs it then.
        bool root = Environment.UserName == "root";
        if (root)
        {
            // Root has just created the folder, so postgres must own it before initdb can create
            // `data` in it and the server can put its socket there.
            Run("chown", $"postgres {folder}");
        }
        Run(root ? "runuser" : Path.Combine(bin, "initdb"),
            (root ? $"-u postgres -- {Path.Combine(bin, "initdb")} " : "") + $"-D {data} -U postgres -A trust --no-sync -E UTF8");
        int port = FreePort();
        // `-k` keeps the Unix socket inside the temporary folder, and `fsync=off` gives up crash
        // safety, which throw-away data does not need. Each database has its own connection string
        // and so its own Npgsql pool, whose idle connections count towards the 300.
        var start = new ProcessStartInfo(root ? "runuser" : Path.Combine(bin, "postgres"))
        {
            Arguments = (root ? $"-u postgres -- {Path.Combine(bin, "postgres")} " : "")
                + $"-D {data} -p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300",
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        server = Process.Start(start) ?? throw new InvalidOperationException("postgres did not start");
        // Both streams are redirected, so they must be read even though the text is dropped; a
        // full pipe would block the server.
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        // Registered before the wait, so a server that never becomes ready is still stopped at
        // exit.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        string connection = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Pooling=true";
        WaitUntilReady(connection);
        return connection;
    }

    private static void WaitUntilReady(string connection)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new NpgsqlConnection(connection);
                c.Open();
                return;
            }
            catch (Exception e) when (e is NpgsqlException or SocketException)
            {
                // Failed connections are normal while the server starts. They are retried every
                // 100 ms until 60 seconds have passed, and then the last failure becomes the inner
                // exception.
                if (deadline.Elapsed > TimeSpan.FromSeconds(60))
                {
                    throw new InvalidOperationException("the test PostgreSQL server did not come up", e);
                }
            }
            Thread.Sleep(100);
        }
    }

    private void Stop()
    {
        try
        {
            if (server is { HasExited: false })
            {
                // When run as root, `server` is the runuser process with postgres below it, so the
                // whole tree has to go. The wait lets files be released before the folder is
                // deleted.
                server.Kill(entireProcessTree: true);
                server.WaitForExit(5000);
            }
            if (folder != null)
            {
                Directory.Delete(folder, true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Left for the temp folder's own clean-up.
        }
    }

    private static string FindBinaries()
    {
        const string root = "/usr/lib/postgresql";
        // Takes the highest version directory that holds a postgres binary, compared as text: with
        // 15 and 16 installed, 16 wins.
        string? bin = Directory.Exists(root)
            ? Directory.GetDirectories(root).Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "postgres"))).OrderDescending().FirstOrDefault()
            : null;
        return bin ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (Debian package postgresql); ./test.sh installs it");
    }

    private static void Run(string file, string arguments)
    {
        var start = new ProcessStartInfo(file, arguments) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {arguments} failed: {output}");
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 made the system choose a free port; disposing the listener on return releases it
        // for postgres to bind.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
