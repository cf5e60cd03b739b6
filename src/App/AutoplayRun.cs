using QZ.App.Settings;
using QZ.Client.run.replay;
using QZ.Engine;

namespace QZ.App;

/// The app's autoplay, record and replay modes: reads the replay (refusing a bad one with the
/// reason), builds the run and prints its summary line at the end. Frames are always whole
/// 1/60 s steps, in the window as headless, so a run replays bit for bit whatever the display.
public static class AutoplayRun
{
    public static bool Wanted(AppSettings settings) =>
        settings.Autoplay || settings.ReplayPath != null || settings.RecordPath != null;

    /// Reads and checks `--replay FILE`; null when no replay is asked for.
    /// <exception cref="SettingsException">The file is missing, too large or not a replay.</exception>
    public static ReplayFile? ReadReplay(AppSettings settings)
    {
        if (settings.ReplayPath is not { } path)
        {
            return null;
        }

        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                throw new SettingsException($"replay {path}: no such file");
            }

            if (info.Length > ReplayFile.MaxFileBytes)
            {
                throw new SettingsException($"replay {path}: {info.Length} bytes is over the limit of {ReplayFile.MaxFileBytes}");
            }

            var replay = ReplayFile.Parse(File.ReadAllBytes(path));
            // Older runs picked cards without the stage standing still and never saw a treasure
            // pick: this build's game would play them differently.
            if (replay.FormatVersion < ReplayFile.Version)
            {
                throw new SettingsException($"replay {path}: version {replay.FormatVersion} was recorded by an older build of the game; play it with that build");
            }

            return replay;
        }
        catch (ReplayFormatException e)
        {
            throw new SettingsException($"replay {path}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"replay {path}: {e.Message}");
        }
    }

    /// Builds the run in `world`; the returned state says whether the summary was printed.
    public static AutoplayState Build(World world, AppSettings settings, ReplayFile? replay, TextWriter output)
    {
        var state = new AutoplayState();
        byte[] tables = AutoplayScene.Build(world, settings, replay, line =>
        {
            output.WriteLine(line);
            output.Flush();
            state.Summary = line;
            world.App.Quit();
        });
        if (replay != null && !replay.TableDigest.AsSpan().SequenceEqual(tables))
        {
            state.Refusal = "the replay was recorded with other tables than these";
        }

        return state;
    }
}

/// What an autoplay run produced.
public sealed class AutoplayState
{
    public string? Summary { get; set; }

    /// Why the run cannot be played, found once the tables were read; null when it can.
    public string? Refusal { get; set; }
}
