namespace QZ.Client.account;

/// A logged-in platform user as the one-tap login returns it.
public sealed record PlatformUser(string ObjectId, string NickName, string Avatar, PlatformProfile Profile);
