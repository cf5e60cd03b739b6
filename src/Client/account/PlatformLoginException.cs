namespace QZ.Client.account;

/// A failed platform login operation with the service's error code.
public sealed class PlatformLoginException : Exception
{
    /// The player cancelled the login.
    public const int CodeCancelled = 80002;

    /// Nobody is logged in.
    public const int CodeNotLoggedIn = 80001;

    public PlatformLoginException(int code, string message) : base(message) => Code = code;

    public int Code { get; }
}
