namespace QZ.Server.Storage;

/// A login that a later connection may take over with the online report. `SecretHash` is the
/// SHA-256 (hex) of the session secret handed to the client; the secret itself is never stored.
public sealed record SessionRow(int UserId, string Address, long LastSeenMs, string SecretHash);
