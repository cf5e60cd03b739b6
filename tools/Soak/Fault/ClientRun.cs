using System.Globalization;
using System.Reflection;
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

    private ClientRun(string appDir, string dataDir, int port, int seed, int stage, int difficulty, int hero, double? stageSeconds)
    {
        string[] args =
        [
            "--autoplay", "--stage", Num(stage), "--difficulty", Num(difficulty), "--hero", Num(hero), "--seed", Num(seed),
            // No --server: the probe connects the client itself, and the app's own player path
            // (update and login) stays out of the run.
            "--headless", "--seconds", (stageSeconds is double limit ? limit + 1 : 1000000).ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir,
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

    public static ClientRun Start(string appDir, string dataDir, int port, int seed, int stage = 7001, int difficulty = 1, int hero = 7001, double? stageSeconds = null)
    {
        var run = new ClientRun(appDir, dataDir, port, seed, stage, difficulty, hero, stageSeconds);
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

    /// Forgets every singleton the last app run left behind, as a new process would start: the
    /// app runs once per process, and its managers keep objects of the world they first served.
    public static void ForgetLastRun()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.GetName().Name?.StartsWith("QZ.", StringComparison.Ordinal) != true)
            {
                continue;
            }

            foreach (Type type in LoadableTypes(assembly))
            {
                for (Type? t = type.BaseType; t != null; t = t.BaseType)
                {
                    if (t.IsGenericType && !t.ContainsGenericParameters
                        && (t.GetGenericTypeDefinition() == typeof(QZ.Client.startup.Singleton<>) || t.GetGenericTypeDefinition() == typeof(QZ.Client.startup.MonoSingleton<>)))
                    {
                        t.GetField("instance", BindingFlags.NonPublic | BindingFlags.Static)?.SetValue(null, null);
                    }
                }
            }
        }
        QZ.Client.run.replay.LiveStageInput.Current = null;
        QZ.Client.stage.StageObjects.Current = new QZ.Client.stage.StageObjects();
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
