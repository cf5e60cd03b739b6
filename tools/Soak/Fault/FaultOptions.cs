namespace QZ.Soak.Fault;

/// Settings of a fault soak: how often the server dies, for how long, and what the client plays.
public sealed record FaultOptions
{
    public int Restarts { get; init; } = 100;

    /// Seeds the kill moments and outages, and the stage's random source.
    public int Seed { get; init; } = 1;

    /// The server stays up between these many seconds (uniform) before the next kill.
    public double MinUpSeconds { get; init; } = 1;

    public double MaxUpSeconds { get; init; } = 20;

    /// The server stays down up to this many seconds (uniform) before it starts again.
    public double MaxDownSeconds { get; init; } = 3;

    /// Seconds between the ledger's registrations.
    public double LedgerSeconds { get; init; } = 0.25;

    /// Seconds between samples of the client's memory.
    public int SampleSeconds { get; init; } = 10;

    /// The app's output folder with its built content.
    public required string AppDir { get; init; }

    public int Stage { get; init; } = 7001;

    public int Difficulty { get; init; } = 1;

    public int Hero { get; init; } = 7001;

    /// Game seconds after which a stage ends (as a loss) and the next starts; null plays each to its end.
    public double? StageSeconds { get; init; }
}
