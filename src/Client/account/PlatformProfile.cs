namespace QZ.Client.account;

/// A platform user's public profile.
public sealed record PlatformProfile(string OpenId, string UnionId, string Name, string Avatar);
