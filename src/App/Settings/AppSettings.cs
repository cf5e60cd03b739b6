namespace QZ.App.Settings;

/// The validated settings of one run of the app.
public sealed record AppSettings
{
    public const string DefaultServerAddress = "127.0.0.1:8686";

    public string ServerHost { get; init; } = "127.0.0.1";
    public int ServerPort { get; init; } = 8686;

    /// True when a server address was given anywhere; without one the embedded server serves.
    public bool ServerConfigured { get; init; }

    /// The remote bucket, or null for the embedded patch host.
    public Uri? BucketUrl { get; init; }

    /// Largest version file the update takes from the bucket.
    public long MaxVersionFileBytes { get; init; } = QZ.Client.hotupdate.HotPatchManager.DefaultMaxVersionFileBytes;

    /// Overrides the persistent folder, so tests and parallel runs never share state.
    public string? DataDir { get; init; }

    public bool Headless { get; init; }

    /// With <see cref="Headless"/>: step as fast as possible instead of at real-time pace.
    public bool Fast { get; init; }

    /// Stop after this many seconds of game time, or run until asked to quit.
    public double? Seconds { get; init; }

    /// Write a PNG here once <see cref="Frames"/> frames are drawn, then exit.
    public string? ScreenshotPath { get; init; }

    /// Stop after this many frames (after the screenshot, when one is asked for).
    public int? Frames { get; init; }

    public string? DevScene { get; init; }

    /// The stage and difficulty the stage scene plays.
    public int? Stage { get; init; }

    public int? Difficulty { get; init; }

    /// `--treasure ID`: the stage scene's hero carries only this treasure, among a ring of enemies.
    public int? Treasure { get; init; }
}
