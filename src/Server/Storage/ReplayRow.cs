namespace QZ.Server.Storage;

/// A settlement kept for a replay check: what the client claimed, the digest of the replay it
/// named, whether the replay arrived, and the checker's verdict (null until checked).
public sealed record ReplayRow(
    long Id, int UserId, int StageId, int Difficulty, bool Win, long Gold, bool Doubled, string Digest,
    long SettledMs, bool HasData, bool? Mismatch, string Note);
