namespace QZ.Server.Storage;

/// A login that a later connection may take over with the online report.
public sealed record SessionRow(int UserId, string Address, long LastSeenMs);
