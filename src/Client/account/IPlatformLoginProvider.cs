namespace QZ.Client.account;

/// The platform login service the game signs in with (on phones the TapTap SDK; on the
/// desktop a local platform account). Operations that fail throw <see cref="PlatformLoginException"/>.
public interface IPlatformLoginProvider
{
    /// Configures the service with the game's identity; called once before anything else.
    void Init(PlatformLoginSettings settings);

    /// The logged-in user's profile; fails when nobody is logged in.
    Task<PlatformProfile> GetProfileAsync();

    /// One-tap login; fails with <see cref="PlatformLoginException.CodeCancelled"/> when the
    /// player cancels.
    Task<PlatformUser> LoginAsync();

    /// The logged-in user, or null.
    Task<PlatformUser?> GetCurrentUserAsync();

    Task LogoutAsync();
}
