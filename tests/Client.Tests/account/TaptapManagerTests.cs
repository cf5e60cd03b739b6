/*
 * Tests TaptapManager, which logs in through an exchangeable provider and raises AcLoginReturn
 * with the union id. The desktop provider keeps its account in a folder and is used for login,
 * cancelling, saving errors and logout. LaterProvider leaves its tasks open, so a test can choose
 * when a result arrives and on which thread. The manager is a singleton: a test sets the provider
 * first and then calls Init, except where only Login matters.
 */
using QZ.Client.account;
using QZ.Client.Tests.net;

namespace QZ.Client.Tests.account;

/// The platform login over the desktop provider and over a provider that completes later.
[Collection(SharedStateCollection.Name)]
public sealed class TaptapManagerTests : IDisposable
{
    private readonly ClientWorld world = new();
    private readonly List<string> unionIds = new();
    /// <summary>
    /// The desktop provider asks for this through a callback, so a test can refuse the login by
    /// clearing the field.
    /// </summary>
    private bool allowLogin = true;

    public TaptapManagerTests()
    {
        Taptap.Mono = world.Start;
        Taptap.AcLoginReturn += unionIds.Add;
    }

    public void Dispose()
    {
        Taptap.AcLoginReturn -= unionIds.Add;
        world.Dispose();
    }

    private static TaptapManager Taptap => TaptapManager.Instance;

    private string PlatformFolder => Path.Combine(world.Folders.PersistentDataPath, "Platform");

    /// <summary>
    /// A new provider over the same folder stands for a restart of the game, since only the saved
    /// files carry over.
    /// </summary>
    private void UseDesktop() => Taptap.Provider = new DesktopPlatformLoginProvider(PlatformFolder, () => allowLogin);

    [Fact]
    public void FirstLoginIsOneTapAndTheUnionIdStaysTheSameAcrossRuns()
    {
        UseDesktop();
        Taptap.Init();
        // Nothing is saved yet, so the first Init finds no account and must not raise an id.
        Assert.Empty(unionIds);

        Taptap.Login();
        var unionId = Assert.Single(unionIds);
        Assert.True(world.Sink.Contains("login success:"));
        Assert.True(world.Sink.Contains("profile: "));

        UseDesktop();
        Taptap.Init();
        // The second id comes from Init alone, without another Login, and equals the first because
        // it was saved.
        Assert.Equal(new[] { unionId, unionId }, unionIds);
        Assert.Equal(unionId, Taptap.weiYiId);
    }

    [Fact]
    public void LoginWithAKnownUnionIdRaisesItAtOnce()
    {
        // This provider's login does not complete, so the id can only come from weiYiId.
        Taptap.Provider = new LaterProvider();
        Taptap.weiYiId = "known";

        Taptap.Login();

        Assert.Equal(new[] { "known" }, unionIds);
    }

    [Fact]
    public void CancelledLoginLogsTheCodeAndRaisesNothing()
    {
        allowLogin = false;
        UseDesktop();
        Taptap.Init();

        Taptap.Login();

        Assert.Empty(unionIds);
        // A cancelled login has a code of its own, 80002, while other failures such as the one in
        // the next test are reported as -1.
        Assert.True(world.Sink.Contains("encounter exception:80002 message:"));
        Assert.True(world.Sink.Contains(TaptapManager.LoginCancelled));
    }

    [Fact]
    public void LoginThatCannotSaveTheAccountIsReportedAsAFailedLogin()
    {
        Directory.CreateDirectory(world.Folders.PersistentDataPath);
        // A file at the folder's path makes it impossible to create the folder, on any platform
        // and without changing permissions.
        File.WriteAllText(PlatformFolder, "a file where the folder should be");
        UseDesktop();
        Taptap.Init();

        Taptap.Login();

        Assert.Empty(unionIds);
        Assert.True(world.Sink.Contains("encounter exception:-1 message:"));
    }

    [Fact]
    public void CurrentUserAndLogOut()
    {
        UseDesktop();
        Taptap.Init();
        Taptap.IsMoRenLoginAsync();
        Taptap.Login();
        Taptap.IsMoRenLoginAsync();
        Taptap.LoginOut();
        Taptap.IsMoRenLoginAsync();

        // Each IsMoRenLoginAsync call adds one of these two lines to the log: before the login,
        // after it, and after the logout.
        var lines = world.Sink.Entries.Select(e => e.Message).Where(m => m is "已登录" or "当前未登录");
        Assert.Equal(new[] { "当前未登录", "已登录", "当前未登录" }, lines);
    }

    [Fact]
    public void ResultsThatArriveLaterAreHandledInAFrameOnTheMainThread()
    {
        var provider = new LaterProvider();
        Taptap.Provider = provider;
        Taptap.Init();
        int mainThread = Environment.CurrentManagedThreadId;
        int raisedOn = -1;
        Taptap.AcLoginReturn += _ => raisedOn = Environment.CurrentManagedThreadId;

        // The result is set on another thread, and Join makes sure it is there before the check.
        // The id must still wait for the next frame, because listeners expect to run on the main
        // thread.
        var other = new Thread(() => provider.Profile.SetResult(new PlatformProfile("open", "union-7", "n", "")));
        other.Start();
        other.Join();
        Assert.Empty(unionIds);

        world.Step();
        Assert.Equal(new[] { "union-7" }, unionIds);
        Assert.Equal(mainThread, raisedOn);
    }

    private sealed class LaterProvider : IPlatformLoginProvider
    {
        /// <summary>
        /// Without this option, continuations could run inside SetResult on the other thread, and
        /// the test would no longer show that the manager brings them to the main thread.
        /// </summary>
        public TaskCompletionSource<PlatformProfile> Profile { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void Init(PlatformLoginSettings settings)
        {
        }

        public Task<PlatformProfile> GetProfileAsync() => Profile.Task;

        /// <summary>
        /// A new source that nobody completes, so a login started here stays pending.
        /// </summary>
        public Task<PlatformUser> LoginAsync() => new TaskCompletionSource<PlatformUser>().Task;

        public Task<PlatformUser?> GetCurrentUserAsync() => Task.FromResult<PlatformUser?>(null);

        public Task LogoutAsync() => Task.CompletedTask;
    }
}
