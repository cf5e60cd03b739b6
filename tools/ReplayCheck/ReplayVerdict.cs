namespace QZ.ReplayCheck;

public enum ReplayOutcome
{
    /// The replay plays to what the settlement claimed.
    Matches,

    /// The replay is damaged, is not the one the settlement named, or plays to another result.
    Mismatch,

    /// Nothing could be decided (no replay yet, other tables, the app failed); checked again next time.
    Unchecked,
}

public sealed record ReplayVerdict(ReplayOutcome Outcome, string Note)
{
    public string Line(string name) => $"{name}: {Outcome.ToString().ToLowerInvariant()}: {Note}";
}
