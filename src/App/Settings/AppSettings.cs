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

    /// SHA-256 fingerprint of the game server's TLS certificate; set, the game connection runs
    /// over TLS and accepts only that certificate. Empty for the plain loopback server.
    public string CertificatePin { get; init; } = "";

    /// The rewarded-ad service: "desktop" (our own overlay) or "none".
    public string AdsProvider { get; init; } = QZ.Client.account.RewardedAdSettings.DesktopProvider;

    /// Largest version file the update takes from the bucket.
    public long MaxVersionFileBytes { get; init; } = QZ.Client.hotupdate.HotPatchManager.DefaultMaxVersionFileBytes;

    /// Seconds per phase the embedded server's settlement check requires; null keeps the
    /// server's own 180, 0 turns the bound off so a developer's forced win settles.
    public int? SettlementMinPhaseSeconds { get; init; }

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

    /// Write every frame's figures (times, allocations, draw calls, objects) to this CSV file.
    public string? PerfLogPath { get; init; }

    /// The stage and difficulty the stage scene plays.
    public int? Stage { get; init; }

    public int? Difficulty { get; init; }

    /// `--treasure ID`: the stage scene's hero carries only this treasure, among a ring of enemies.
    public int? Treasure { get; init; }

    /// `--autoplay`: a bot plays the stage and one JSON line sums the run up at the end.
    public bool Autoplay { get; init; }

    /// `--hero ID`: the run hero of an autoplay, record or replay run.
    public int? Hero { get; init; }

    /// `--seed S`: the seed of the run's random source.
    public int? Seed { get; init; }

    /// `--record FILE`: the run's seed and inputs are written here at the end.
    public string? RecordPath { get; init; }

    /// `--replay FILE`: the run plays this recording's inputs instead of a bot's.
    public string? ReplayPath { get; init; }

    /// `--autoplay --player`: the bot starts the whole game as a player does, accepts the
    /// download, registers or logs in its account, then plays the stage and settles it.
    public bool Player { get; init; }

    /// `--bot-account NAME`: the player bot's account; by default one it made and kept in the
    /// data folder.
    public string? BotAccount { get; init; }

    /// `App:BotPassword` (configuration or environment only, never the command line): the
    /// password of `--bot-account`; by default the one kept with the account.
    public string? BotPassword { get; init; }
}
