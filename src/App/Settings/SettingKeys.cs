/*
 * Holds the names of the accepted settings and the tables that turn short command-line options
 * into them. SettingsLoader checks keys from the file, the environment and the command line
 * against All, and uses ValueOptions and FlagOptions to translate arguments. A new setting
 * therefore needs a constant and an entry in All, plus an option entry if it should have a short
 * form.
 */
namespace QZ.App.Settings;

/// Every configuration key the app accepts, and the command-line forms that map onto them.
/// A key that is not listed here is refused wherever it comes from, so a typo never passes
/// silently as a default.
public static class SettingKeys
{
    /// <summary>
    /// The colon separates section and name, as in nested JSON; in an environment variable it is
    /// written as a double underscore.
    /// </summary>
    public const string ServerAddress = "Server:Address";
    public const string CertificatePin = "Server:CertificatePin";
    public const string AdsProvider = "Ads:Provider";
    public const string BucketUrl = "Bucket:Url";
    public const string MaxVersionFileBytes = "Bucket:MaxVersionFileBytes";
    public const string DataDir = "Paths:DataDir";
    /// <summary>
    /// Has no short option, so on the command line it is given by its full key, as in
    /// `--Settlement:MinPhaseSeconds=0`.
    /// </summary>
    public const string MinPhaseSeconds = "Settlement:MinPhaseSeconds";
    public const string Headless = "App:Headless";
    public const string Fast = "App:Fast";
    public const string Seconds = "App:Seconds";
    public const string Screenshot = "App:Screenshot";
    public const string Frames = "App:Frames";
    public const string DevScene = "App:DevScene";
    public const string Stage = "App:Stage";
    public const string Difficulty = "App:Difficulty";
    public const string Treasure = "App:Treasure";
    public const string PerfLog = "App:PerfLog";
    public const string Autoplay = "App:Autoplay";
    public const string Hero = "App:Hero";
    public const string Seed = "App:Seed";
    public const string Record = "App:Record";
    public const string Replay = "App:Replay";
    public const string Player = "App:Player";
    public const string BotAccount = "App:BotAccount";
    /// <summary>
    /// Left out of the option tables on purpose: SettingsLoader also refuses the full key on the
    /// command line.
    /// </summary>
    public const string BotPassword = "App:BotPassword";

    /// <summary>
    /// Ignores case because configuration keys do; the option tables below compare exactly, so
    /// `--Fast` is not `--fast`.
    /// </summary>
    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        MinPhaseSeconds,
        ServerAddress, CertificatePin, AdsProvider, BucketUrl, MaxVersionFileBytes, DataDir, Headless, Fast, Seconds, Screenshot, Frames, DevScene, Stage, Difficulty, Treasure, PerfLog,
        Autoplay, Hero, Seed, Record, Replay, Player, BotAccount, BotPassword,
    };

    /// Options that take a value: `--server 127.0.0.1:8686` or `--server=127.0.0.1:8686`.
    public static readonly IReadOnlyDictionary<string, string> ValueOptions =
        new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["--server"] = ServerAddress,
            ["--bucket"] = BucketUrl,
            ["--data-dir"] = DataDir,
            ["--seconds"] = Seconds,
            ["--screenshot"] = Screenshot,
            ["--frames"] = Frames,
            ["--dev-scene"] = DevScene,
            ["--stage"] = Stage,
            ["--difficulty"] = Difficulty,
            ["--treasure"] = Treasure,
            ["--perf-log"] = PerfLog,
            ["--hero"] = Hero,
            ["--seed"] = Seed,
            ["--record"] = Record,
            ["--replay"] = Replay,
            ["--bot-account"] = BotAccount,
        };

    /// Switches that stand alone: `--headless` means true; `--headless=false` is also accepted.
    public static readonly IReadOnlyDictionary<string, string> FlagOptions =
        new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["--headless"] = Headless,
            ["--fast"] = Fast,
            ["--autoplay"] = Autoplay,
            ["--player"] = Player,
        };
}
