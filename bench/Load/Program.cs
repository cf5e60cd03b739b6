using System.Diagnostics;
using QZ.Load.Bench;

// Load test of the game server: N simulated players on loopback, each heartbeating every
// 3 s and sending a mix of requests, against the server program run as a child process so
// that its CPU time is measured on its own.
int clients = 2000;
int seconds = 45;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--clients": clients = int.Parse(args[i + 1]); break;
        case "--seconds": seconds = int.Parse(args[i + 1]); break;
        default:
            Console.Error.WriteLine($"unknown setting {args[i]}; usage: --clients N --seconds S");
            return 2;
    }
}

string folder = Path.Combine(Path.GetTempPath(), "qz-load", Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
await using var server = await ServerChild.StartAsync(Path.Combine(folder, "load.db"));
Console.Out.WriteLine($"server pid {server.Pid} on port {server.Port}; {clients} clients, {seconds} s");

var stats = new LoadStats();
var players = new List<SimulatedPlayer>();
var setup = Stopwatch.StartNew();
TimeSpan cpuBefore = server.CpuTime;
using (var gate = new SemaphoreSlim(64))
{
    await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
    {
        await gate.WaitAsync();
        try
        {
            var player = await SimulatedPlayer.JoinAsync(server.Port, $"load{i:D5}", stats);
            lock (players)
            {
                players.Add(player);
            }
        }
        catch (Exception e)
        {
            stats.Error($"join: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            gate.Release();
        }
    }));
}
TimeSpan cpuSetup = server.CpuTime - cpuBefore;
Console.Out.WriteLine($"{players.Count} players registered and logged in in {setup.Elapsed.TotalSeconds:F1} s "
    + $"(server CPU {cpuSetup.TotalSeconds:F1} s, mostly password hashing)");

stats.Reset();
TimeSpan cpuStart = server.CpuTime;
var steady = Stopwatch.StartNew();
using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
await Task.WhenAll(players.Select(p => p.RunAsync(stop.Token)));
await Task.Delay(TimeSpan.FromSeconds(6));
double elapsed = steady.Elapsed.TotalSeconds;
TimeSpan cpu = server.CpuTime - cpuStart;
foreach (SimulatedPlayer player in players)
{
    player.FinishAndCountLost();
}

Console.Out.WriteLine(stats.Report(elapsed, cpu, players.Count(p => p.Alive)));
foreach (SimulatedPlayer player in players)
{
    await player.DisposeAsync();
}
await server.DisposeAsync();
Directory.Delete(folder, true);
return stats.Errors == 0 ? 0 : 1;
