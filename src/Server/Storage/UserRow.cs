namespace QZ.Server.Storage;

/// One account as stored.
public sealed record UserRow(
    int Id, string Account, string PasswordHash, string Identity, string? PlatformId,
    bool Member, string Joystick, long? StageStartMs, int LoginFailures, long LockedUntilMs);
