using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using QZ.Tests.Shared;
using Xunit.Abstractions;

namespace QZ.Server.Tests;

/// Two server processes on one database and one Redis behind the deployment's HAProxy
/// configuration: when the process that serves a player is killed, the player reconnects through
/// the balancer to the other one, resumes its login with its session secret and finds every
/// answered change.
[Trait("Category", "Cluster")]
public class FailoverTests(ITestOutputHelper output)
{
    [Fact]
    public async Task AKilledProcessesPlayersResumeOnTheOtherWithNothingAnsweredLost()
    {
        string folder = Path.Combine(Path.GetTempPath(), "qz-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string database = TestDatabase.New(folder);
        var environment = new Dictionary<string, string>
        {
            ["QZ_Server__Redis"] = RedisServer.Shared.Configuration,
            ["QZ_Server__RedisPrefix"] = RedisServer.NewPrefix(),
        };
        await using var one = await ServerProcess.StartAsync(database, environment: environment);
        await using var two = await ServerProcess.StartAsync(database, environment: environment);
        int port = FreePort();
        using Process balancer = StartBalancer(port, one.Port, two.Port);
        try
        {
            var client = await ConnectThroughAsync(port);
            await client.AskAsync(0, 2, "hanli;secret-1");
            await client.SendAsync(0, 4, "hanli;secret-1");
            string secret = (string)(await client.ExpectAsync(0, 13)).value!;
            string login = await client.ExpectTextAsync(0, 5);
            int id = int.Parse(login[2..].Split('/')[0]);
            int answered = 0;
            for (int i = 0; i < 5; i++)
            {
                if (await client.AskAsync(2, 4, $"{id};1002,1") == "3;1002,1")
                {
                    answered++;
                }
            }

            // Kill whichever process serves the player.
            await one.KillAsync();
            if (await client.PingAsync())
            {
                await two.KillAsync();
            }
            Assert.True(await client.ClosesAsync());

            var again = await ConnectThroughAsync(port);
            await again.SendAsync(0, 12, $"{id};{secret}");
            await again.SendAsync(0, 6, id);
            string[] items = (await again.AskAsync(2, 2, id)).Split('/');
            string elixirs = items.Single(p => p.StartsWith("1002;", StringComparison.Ordinal));
            output.WriteLine($"answered {answered}, after failover: {elixirs}");

            Assert.Equal(5, answered);
            Assert.Equal("1002;0,5", elixirs);
        }
        finally
        {
            balancer.Kill();
            Directory.Delete(folder, true);
        }
    }

    // The balancer may not listen yet, or still try the dead process first; a refused connection is dispatched again,
    // and a fresh attempt follows until the health check has taken the dead one out.
    private static async Task<TestClient> ConnectThroughAsync(int port)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                TestClient client = await TestClient.ConnectAsync(port);
                if (await client.PingAsync())
                {
                    return client;
                }
                await client.DisposeAsync();
            }
            catch (SocketException)
            {
                // The balancer is not listening yet.
                await Task.Delay(50);
            }
            if (deadline.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("no server answered through the balancer");
            }
        }
    }

    private static Process StartBalancer(int port, int first, int second)
    {
        var start = new ProcessStartInfo("haproxy") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "-db", "-f", Path.Combine(DeployTests.RepositoryRoot(), "deploy", "haproxy.cfg") })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["QZ_LB_BIND"] = $"127.0.0.1:{port}";
        start.Environment["QZ_SERVER_1"] = $"127.0.0.1:{first}";
        start.Environment["QZ_SERVER_2"] = $"127.0.0.1:{second}";
        Process process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
