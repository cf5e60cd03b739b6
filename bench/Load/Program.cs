using System.Diagnostics;
using QZ.Load.Bench;
using QZ.Tests.Shared;

// Load test of the game server: N simulated players on loopback, each heartbeating every
// 3 s and sending a mix of requests, against the server program run as child processes so
// that their CPU time is measured on its own. With --processes above 1 the servers share one
// database and a Redis, and the players are dealt out to them in turn, as a balancer would.
// --capacity raises the offered load step by step until the p99 round trip passes 5 ms.
int clients = 2000;
int seconds = 45;
int processes = 1;
string store = "sqlite";
string mode = "mix";
bool capacity = false;
int stepSeconds = 10;
for (int i = 0; i < args.Length; i += 2)
{
    if (args[i] == "--capacity")
    {
        // A switch without a value: raise the load until p99 passes the limit.
        capacity = true;
        i--;
        continue;
    }
    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"setting {args[i]} has no value");
        return 2;
    }
    switch (args[i])
    {
        case "--clients": clients = int.Parse(args[i + 1]); break;
        case "--seconds": seconds = int.Parse(args[i + 1]); break;
        case "--processes": processes = int.Parse(args[i + 1]); break;
        case "--store" when args[i + 1] is "sqlite" or "postgres": store = args[i + 1]; break;
        case "--mode" when args[i + 1] is "mix" or "rooms": mode = args[i + 1]; break;
        case "--step-seconds": stepSeconds = int.Parse(args[i + 1]); break;
        default:
            Console.Error.WriteLine($"unknown setting {args[i]}; usage: --clients N --seconds S [--processes N] [--store sqlite|postgres] [--mode mix|rooms] [--capacity [--step-seconds S]]");
            return 2;
    }
}

string folder = Path.Combine(Path.GetTempPath(), "qz-load", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
string database = store == "postgres" ? PostgresCluster.Shared.NewDatabase() : Path.Combine(folder, "load.db");
var shared = processes > 1
    ? new Dictionary<string, string> { ["QZ_Server__Redis"] = RedisServer.Shared.Configuration, ["QZ_Server__RedisPrefix"] = RedisServer.NewPrefix() }
    : null;
var servers = new List<ServerChild>();
for (int i = 0; i < processes; i++)
{
    servers.Add(await ServerChild.StartAsync(database, shared));
}
Console.Out.WriteLine(capacity
    ? $"capacity mode: {processes} server process(es) on {store} (ports {string.Join(", ", servers.Select(s => s.Port))}); {clients} clients, steps of {stepSeconds} s"
    : $"{mode} mode: {processes} server process(es) on {store} (ports {string.Join(", ", servers.Select(s => s.Port))}); {clients} clients, {seconds} s");
if (mode == "rooms" && !capacity)
{
    int code = await RoomsMode.RunAsync(servers, clients, seconds);
    foreach (ServerChild child in servers)
    {
        await child.DisposeAsync();
    }
    Directory.Delete(folder, true);
    return code;
}

TimeSpan ServersCpu() => servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime);

var stats = new LoadStats();
var setup = Stopwatch.StartNew();
TimeSpan cpuBefore = ServersCpu();
var players = await Joining.AllAsync(clients, stats, i => SimulatedPlayer.JoinAsync(servers[i % processes].Port, $"load{i:D5}", stats));
TimeSpan cpuSetup = ServersCpu() - cpuBefore;
Console.Out.WriteLine($"{players.Count} players registered and logged in in {setup.Elapsed.TotalSeconds:F1} s "
    + $"(server CPU {cpuSetup.TotalSeconds:F1} s, mostly password hashing)");

if (capacity)
{
    int joined = clients;
    async Task<List<SimulatedPlayer>> JoinMore(int count)
    {
        int first = joined;
        joined += count;
        return await Joining.AllAsync(count, stats, i => SimulatedPlayer.JoinAsync(servers[(first + i) % processes].Port, $"load{first + i:D5}", stats));
    }
    int result = await CapacityMode.RunAsync(players, stats, JoinMore, ServersCpu, stepSeconds);
    foreach (SimulatedPlayer player in players)
    {
        await player.DisposeAsync();
    }

    foreach (ServerChild server in servers)
    {
        await server.DisposeAsync();
    }

    Directory.Delete(folder, true);
    return result;
}

stats.Reset();
TimeSpan cpuStart = ServersCpu();
var steady = Stopwatch.StartNew();
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
await Task.WhenAll(players.Select(p => p.RunAsync(stop.Token)));
await Task.Delay(TimeSpan.FromSeconds(6));
double elapsed = steady.Elapsed.TotalSeconds;
TimeSpan cpu = ServersCpu() - cpuStart;
foreach (SimulatedPlayer player in players)
{
    player.FinishAndCountLost();
}

Console.Out.WriteLine(stats.Report(elapsed, cpu, players.Count(p => p.Alive)));
foreach (SimulatedPlayer player in players)
{
    await player.DisposeAsync();
}
foreach (ServerChild server in servers)
{
    await server.DisposeAsync();
}
Directory.Delete(folder, true);
return stats.Errors == 0 ? 0 : 1;
