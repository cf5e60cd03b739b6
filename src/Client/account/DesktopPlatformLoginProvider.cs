using System.Text.Json;

namespace QZ.Client.account;

/// Platform login on the desktop: one local platform account per data folder, created on the
/// first login, with open and union ids that never change afterwards. The login state is kept
/// in the same file, so a logged-in player stays logged in across runs.
public sealed class DesktopPlatformLoginProvider : IPlatformLoginProvider
{
    private readonly string accountPath;
    private readonly Func<bool> confirmLogin;

    /// <param name="folder">folder of the account file</param>
    /// <param name="confirmLogin">asks the player to allow the login; false cancels it</param>
    public DesktopPlatformLoginProvider(string folder, Func<bool>? confirmLogin = null)
    {
        accountPath = Path.Combine(folder, "PlatformAccount.json");
        this.confirmLogin = confirmLogin ?? (() => true);
    }

    public bool IsInitialised { get; private set; }

    public void Init(PlatformLoginSettings settings) => IsInitialised = true;

    public Task<PlatformProfile> GetProfileAsync()
    {
        var account = ReadAccount();
        if (account is not { LoggedIn: true })
        {
            return Task.FromException<PlatformProfile>(new PlatformLoginException(PlatformLoginException.CodeNotLoggedIn, "no platform user is logged in"));
        }

        return Task.FromResult(account.ToProfile());
    }

    public Task<PlatformUser> LoginAsync()
    {
        if (!confirmLogin())
        {
            return Task.FromException<PlatformUser>(new PlatformLoginException(PlatformLoginException.CodeCancelled, "login cancelled"));
        }

        var account = ReadAccount() ?? LocalAccount.CreateNew();
        account.LoggedIn = true;
        if (WriteFailure(account) is { } failure)
        {
            return Task.FromException<PlatformUser>(failure);
        }

        return Task.FromResult(account.ToUser());
    }

    public Task<PlatformUser?> GetCurrentUserAsync()
    {
        var account = ReadAccount();
        return Task.FromResult(account is { LoggedIn: true } ? account.ToUser() : null);
    }

    public Task LogoutAsync()
    {
        var account = ReadAccount();
        if (account is { LoggedIn: true })
        {
            account.LoggedIn = false;
            if (WriteFailure(account) is { } failure)
            {
                return Task.FromException(failure);
            }
        }
        return Task.CompletedTask;
    }

    private LocalAccount? ReadAccount()
    {
        if (!File.Exists(accountPath))
        {
            return null;
        }

        try
        {
            var account = JsonSerializer.Deserialize<LocalAccount>(File.ReadAllText(accountPath));
            return account is { OpenId.Length: > 0, UnionId.Length: > 0 } ? account : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // A folder that cannot be written fails the operation's task instead of throwing at its caller.
    private Exception? WriteFailure(LocalAccount account)
    {
        try
        {
            WriteAccount(account);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e;
        }
    }

    private void WriteAccount(LocalAccount account)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(accountPath)!);
        var temp = accountPath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(account));
        File.Move(temp, accountPath, true);
    }

    private sealed class LocalAccount
    {
        public string OpenId { get; set; } = "";
        public string UnionId { get; set; } = "";
        public string Name { get; set; } = "";
        public bool LoggedIn { get; set; }

        public static LocalAccount CreateNew() => new()
        {
            OpenId = Guid.NewGuid().ToString("N"),
            UnionId = Guid.NewGuid().ToString("N"),
            Name = Environment.UserName,
        };

        public PlatformProfile ToProfile() => new(OpenId, UnionId, Name, "");

        public PlatformUser ToUser() => new(OpenId, Name, "", ToProfile());
    }
}
