using QZ.Engine.Audio;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Time;

namespace QZ.Engine;

/// What a world is built with. Everything has a headless default, so <c>new World()</c> works in tests.
public sealed class WorldOptions
{
    /// Seed of the world's random source.
    public int Seed { get; init; } = 1;

    /// Wall clock for real time and dates; a manual clock keeps tests exact.
    public IClock? Clock { get; init; }

    /// The engine log; by default one with an in-memory sink only.
    public Log? Log { get; init; }

    /// Application folders; by default the process folder and a persistent folder under a temp directory.
    public AppFolders? Folders { get; init; }

    /// Audio output; silent by default.
    public IAudioDevice? Audio { get; init; }

    /// Clipboard; an in-memory one by default.
    public IClipboard? Clipboard { get; init; }

    /// Network reachability; "reachable via local area" by default.
    public IReachability? Reachability { get; init; }

    /// Screen size in pixels the cameras convert against until a host sets the real one.
    public int ScreenWidth { get; init; } = 1920;

    public int ScreenHeight { get; init; } = 1080;
}
