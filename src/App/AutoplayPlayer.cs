using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using QZ.App.Settings;
using QZ.Client.account;
using QZ.Client.hotupdate;
using QZ.Client.net;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.UI;

namespace QZ.App;

/// `--autoplay --player`: the bot goes through the whole game as a player does. It accepts the
/// download on the update screen, registers its account on the login window (or logs in with the
/// one it kept in the data folder's credential store), waits for the home panel, then plays the
/// stage with <see cref="AutoplayDriver"/>, which settles it with the server.
public sealed class AutoplayPlayer : Component
{
    /// Real seconds any one step (the update, a server reply, a window) may take.
    public const double StepSeconds = 120;

    private const string AccountKey = "autoplay-bot";

    public AppSettings? settings;

    /// Called once with the summary line; the app prints it and quits.
    public Action<string>? onSummary;

    protected override void Awake() => Owner.SurvivesSceneChange = true;

    protected override void Start() => StartTask(Play());

    private static Window? OpenWindow(string name) =>
        UIManager.Instance.mWindowDic.TryGetValue(name, out var w) && w.MyGameObj is { ActiveInHierarchy: true } ? w : null;

    private IEnumerator Play()
    {
        yield return Until(() => HotManager.Instance.hotPanel is { downShowObj.ActiveInHierarchy: true } || OpenWindow("UIQZLoginPanel") != null, "the update screen");
        if (HotManager.Instance.hotPanel is { downShowObj.ActiveInHierarchy: true, btnDown: { } download })
        {
            Note("accepting the download");
            download.Press();
        }

        yield return Until(() => OpenWindow("UIQZLoginPanel") != null, "the login window");
        var panel = OpenWindow("UIQZLoginPanel")!.MyGameObj!.GetComponentInChildren<UIQZLoginPanel>(true)!;
        yield return LogIn(panel);
        yield return Until(() => OpenWindow("UIQZHomeAPanel") != null && OpenWindow("UIQZLodingPanel") == null, "the home panel");
        Note("home panel open; starting the stage");
        // As for a fight: the home's shared room and its robots are left behind.
        RoomManager.Instance.OutRoom();
        UIManager.Instance.HideWindow("UIQZHomeAPanel");
        StartDriver();
    }

    private IEnumerator LogIn(UIQZLoginPanel panel)
    {
        var login = QZUserLoginManager.Instance;
        var store = new FileCredentialStore(Path.Combine(World!.App.Folders.PersistentDataPath, "Credentials"), World.Log);
        (string account, string password, bool known) = Credentials(store);
        if (panel.togYingSi is { isOn: false } privacy)
        {
            privacy.isOn = true;
        }

        Fill(panel.inputAccount, account);
        Fill(panel.inputPassword, password);
        if (!known)
        {
            bool registered = false;
            void OnRegistered(string _) => registered = true;
            login.OnZhuCeReturn += OnRegistered;
            Note("registering " + account);
            panel.btnZhuCe?.Press();
            yield return Until(() => registered, "the registration of " + account);
            login.OnZhuCeReturn -= OnRegistered;
            store.Set(AccountKey, account);
            store.Set(AccountKey + ":" + account, password);
        }

        Note("logging in as " + account);
        panel.btnLogin?.Press();
        yield return Until(() => login.id != -1, "the login of " + account);
    }

    // The account of --bot-account (password from the settings or the store), else the one kept
    // from an earlier run, else a new one with a random password, registered on first use.
    private (string Account, string Password, bool Known) Credentials(ICredentialStore store)
    {
        string? account = settings?.BotAccount ?? store.Get(AccountKey);
        if (account != null && (settings?.BotPassword ?? store.Get(AccountKey + ":" + account)) is { } password)
        {
            return (account, password, true);
        }

        account ??= "bot" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(6));
        return (account, Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)), false);
    }

    private static void Fill(InputField? field, string text)
    {
        if (field != null)
        {
            field.text = text;
        }
    }

    private void StartDriver()
    {
        var driver = World!.Create("AutoplayDriver").AddComponent<AutoplayDriver>();
        driver.player = true;
        driver.stageId = settings?.Stage ?? 7001;
        driver.nanDu = settings?.Difficulty ?? 1;
        driver.heroId = settings?.Hero ?? 0;
        driver.seed = settings?.Seed ?? 1;
        // As in the other autoplay runs, so a replay of this run with the same `--seconds` ends alike.
        if (settings?.Seconds is double limit)
        {
            driver.maxSeconds = Math.Max(1, limit - 1);
        }

        driver.recordPath = settings?.RecordPath;
        driver.tableDigest = AutoplayScene.TableDigest();
        driver.onSummary = onSummary;
    }

    // Waits in real seconds, since the server and the patch host answer in real time however
    // fast the world is stepped; gives up with an error line and quits without a summary.
    private IEnumerator Until(Func<bool> condition, string what)
    {
        double due = World!.Time.RealTime + StepSeconds;
        yield return new WaitUntil(() => condition() || World!.Time.RealTime > due);
        if (!condition())
        {
            World.Log.Error("autoplay: gave up waiting for " + what + " after " + StepSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            World.App.Quit();
            yield return new WaitUntil(() => false);
        }
    }

    private void Note(string line) => World!.Log.Info("autoplay: " + line);
}
