using System.Globalization;
using QZ.App;
using QZ.Engine.Logging;

namespace QZ.Soak.Fault;

/// The app's autoplay of one stage, headless at real-time pace, on a thread of its own in this
/// process, with a <see cref="ClientProbe"/> added to its world. The engine log's console
/// lines are kept out of the soak's output; its file stays in the data folder.
public sealed class ClientRun
{
    private readonly Thread thread;
    private int exitCode = -1;

    private ClientRun(string appDir, string dataDir, int port, int seed, int stage, int difficulty, int hero)
    {
        string[] args =
        [
            "--autoplay", "--stage", Num(stage), "--difficulty", Num(difficulty), "--hero", Num(hero), "--seed", Num(seed),
            // No --server: the probe connects the client itself, and the app's own player path
            // (update and login) stays out of the run.
            "--headless", "--seconds", "1000000", "--data-dir", dataDir,
        ];
        thread = new Thread(() => exitCode = AppMain.Run(args, Extend, appDir)) { Name = "soak client", IsBackground = true };
        void Extend(Engine.World world)
        {
            foreach (var console in world.Log.Sinks.OfType<ConsoleLogSink>().ToList())
            {
                world.Log.RemoveSink(console);
            }

            world.Log.AddSink(Stats);
            var probe = world.Create("SoakProbe").AddComponent<ClientProbe>();
            probe.stats = Stats;
            probe.port = port;
        }
    }

    public ClientStats Stats { get; } = new();

    /// The app's exit code once it ended; -1 while it runs.
    public int ExitCode => Volatile.Read(ref exitCode);

    public bool Running => thread.IsAlive;

    public static ClientRun Start(string appDir, string dataDir, int port, int seed, int stage = 7001, int difficulty = 1, int hero = 7001)
    {
        var run = new ClientRun(appDir, dataDir, port, seed, stage, difficulty, hero);
        run.thread.Start();
        return run;
    }

    /// Asks the world to quit at its next frame and waits for the app to end.
    public async Task StopAsync(TimeSpan deadline)
    {
        Stats.StopRequested = true;
        var until = DateTime.UtcNow + deadline;
        while (thread.IsAlive && DateTime.UtcNow < until)
        {
            await Task.Delay(50);
        }
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
