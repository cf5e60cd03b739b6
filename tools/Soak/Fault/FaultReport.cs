using System.Globalization;
using System.Text;
using QZ.Soak.Sampling;

namespace QZ.Soak.Fault;

/// What a fault soak found.
public sealed class FaultReport
{
    public int Restarts { get; set; }

    public double Seconds { get; set; }

    public int ClientReconnects { get; set; }

    public int ClientHeartbeatAnswers { get; set; }

    public int ProbesSent { get; set; }

    public int ProbesAnswered { get; set; }

    /// Restarts after which the client was served again before the next kill.
    public int ServedAgain { get; set; }

    /// Seconds from a restart to the client's first answered request, for those it made.
    public List<double> RecoverySeconds { get; } = [];

    public bool RecoveredAtEnd { get; set; }

    public int Acknowledged { get; set; }

    public int LedgerSent { get; set; }

    public int LedgerRefused { get; set; }

    public int LedgerConnects { get; set; }

    public int AcknowledgedExchanges { get; set; }

    /// What the store got wrong after a kill, by kind and account, with what was seen first.
    public Dictionary<(string Kind, string Account), string> Findings { get; } = [];

    /// Acknowledged accounts or exchanges not in the store after a kill; must stay 0.
    public int Lost => Findings.Keys.Count(k => k.Kind != "half-applied");

    /// Exchanges whose stones and elixirs were not changed together; must stay 0.
    public int HalfApplied => Findings.Keys.Count(k => k.Kind == "half-applied");

    /// Game seconds the stage advanced from the client's login on, and the real seconds they took.
    public double StageSeconds { get; set; }

    public double PlayedSeconds { get; set; }

    public int StageRuns { get; set; }

    public List<string> Outcomes { get; } = [];

    /// Kills across which the stage clock did not move on.
    public int StageStalls { get; set; }

    public int ClientErrorLines { get; set; }

    public string? Failure { get; set; }

    /// The server's store and the client's data folder with its log, kept after a failure.
    public string? KeptFolder { get; set; }

    public SampleSeries ClientMemory { get; } = new("client (soak process)");

    public bool StageKeptPlaying => StageStalls == 0 && StageSeconds >= 0.9 * PlayedSeconds;

    public bool Passed => Failure == null && Findings.Count == 0 && LedgerRefused == 0 && StageKeptPlaying && RecoveredAtEnd;

    public string Format()
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.AppendLine(c, $"fault soak: {Restarts} kills (SIGKILL) and restarts of the server in {Seconds:F0} s");
        text.AppendLine($"client reconnects: {ClientReconnects}; heartbeat answers {ClientHeartbeatAnswers}; served again before the next kill after {ServedAgain} of {Restarts} restarts"
            + (RecoverySeconds.Count > 0 ? $" (restart to first answer: mean {RecoverySeconds.Average():F1} s, max {RecoverySeconds.Max():F1} s)" : ""));
        text.AppendLine(c, $"client requests: {ProbesSent} sent, {ProbesAnswered} answered; served again after the last restart: {(RecoveredAtEnd ? "yes" : "no")}; client error lines {ClientErrorLines}");
        text.AppendLine(c, $"acknowledged changes: {Acknowledged} registrations and {AcknowledgedExchanges} exchanges, {LedgerSent} requests sent ({LedgerRefused} refused, {LedgerConnects} connections); lost after a kill: {Lost}, half applied: {HalfApplied}");
        foreach (((string kind, string account), string detail) in Findings.Take(10))
        {
            text.AppendLine(c, $"  {kind} {account}: {detail}");
        }
        text.AppendLine(c, $"stage: {StageSeconds:F0} game s in {PlayedSeconds:F0} real s over {StageRuns} run(s), stalls across a kill {StageStalls}; ended: {(Outcomes.Count == 0 ? "still playing" : string.Join(", ", Outcomes))}; kept playing: {(StageKeptPlaying ? "yes" : "no")}");
        text.Append(ClientMemory.Report());
        if (KeptFolder != null)
        {
            text.AppendLine("store and client log kept in " + KeptFolder);
        }

        text.AppendLine(Failure == null ? (Passed ? "fault soak passed" : "fault soak FAILED") : "fault soak FAILED: " + Failure);
        return text.ToString();
    }
}
