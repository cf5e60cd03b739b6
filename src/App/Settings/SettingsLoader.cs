/*
 * Merges three sources of settings and turns them into one checked AppSettings. Load first
 * rewrites the arguments, then layers file, environment and command line, rejects unknown keys and
 * hands the result to Validate. Validate parses the texts with the small helpers at the end and
 * checks the settings that depend on each other. Bad input ends in a SettingsException that names
 * the setting, and an absent setting becomes null, false or its default.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Configuration;

namespace QZ.App.Settings;

/// Reads the settings from appsettings.json beside the executable, then environment variables
/// with the QZ_ prefix (QZ_Server__Address), then the command line; later sources win.
public static class SettingsLoader
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "QZ_";

    /// <summary>
    /// The environment is passed in rather than read here, so a caller can supply its own set of
    /// variables.
    /// </summary>
    public static AppSettings Load(string[] args, string baseDirectory, IDictionary environment)
    {
        // Done before the file is read, so a wrong argument is reported first.
        var commandLine = NormalizeCommandLine(args);
        IConfiguration config;
        try
        {
            // The order of the Add calls is the precedence: with Stage 1 in the file, 2 in the
            // environment and `--stage 3`, the result is 3. A missing file is fine, a broken one
            // is not.
            config = new ConfigurationBuilder()
                .SetBasePath(baseDirectory)
                .AddJsonFile(FileName, optional: true, reloadOnChange: false)
                .AddInMemoryCollection(FromEnvironment(environment))
                .AddCommandLine(commandLine)
                .Build();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException)
        {
            throw new SettingsException($"settings file {FileName} is malformed: {InnermostMessage(e)}");
        }

        // Environment and command-line keys were checked while they were read, so an unknown key
        // found here comes from the file, as the message says.
        RejectUnknownKeys(config);
        return Validate(config);
    }

    /// Turns every accepted command-line form into `--Key=value`, refusing anything else, so
    /// that a flag never swallows the next argument as its value.
    public static string[] NormalizeCommandLine(IReadOnlyList<string> args)
    {
        var result = new List<string>(args.Count);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Refuses plain words, single-dash options and a bare `--`. The values of options do
            // not get here, since the loop steps over them.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                throw new SettingsException($"unexpected argument '{arg}'");
            }

            // Only the first equals sign splits, so `--record=a=b.txt` keeps `a=b.txt` as its
            // value.
            int eq = arg.IndexOf('=');
            string name = eq < 0 ? arg : arg[..eq];
            string? inlineValue = eq < 0 ? null : arg[(eq + 1)..];

            // A flag takes its value only from behind an equals sign: `--fast` becomes
            // `--App:Fast=true`, and the next argument is left alone. Whether an inline value is a
            // valid boolean is checked later by ParseBool.
            if (SettingKeys.FlagOptions.TryGetValue(name, out var flagKey))
            {
                result.Add($"--{flagKey}={inlineValue ?? "true"}");
                continue;
            }

            // A name without a short form is taken as a full key, so `--App:Stage 3` works like
            // `--stage 3`. Flags written by full key need a value.
            string key = SettingKeys.ValueOptions.TryGetValue(name, out var mapped) ? mapped : name[2..];
            if (!SettingKeys.All.Contains(key))
            {
                throw new SettingsException($"unknown setting '{name}'");
            }

            // Every user of the machine can read a process's command line.
            if (string.Equals(key, SettingKeys.BotPassword, StringComparison.OrdinalIgnoreCase))
            {
                throw new SettingsException($"setting {SettingKeys.BotPassword} is read from appsettings.json or QZ_App__BotPassword only, never from the command line");
            }

            string? value = inlineValue;
            if (value is null)
            {
                // A following argument that starts with two dashes counts as the next option, not
                // as a value. `--seed -5` still works; a value that starts with two dashes must be
                // given with an equals sign.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new SettingsException($"setting '{name}' needs a value");
                }

                // Advances the loop index as well, so the value is not read again as an argument.
                value = args[++i];
            }
            result.Add($"--{key}={value}");
        }
        return result.ToArray();
    }

    /// <summary>
    /// Picks out the prefixed variables and turns their names into configuration keys;
    /// `QZ_Server__Address` becomes `Server:Address`. Other variables are ignored, but a prefixed
    /// one with an unknown key is an error.
    /// </summary>
    private static Dictionary<string, string?> FromEnvironment(IDictionary environment)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            if (entry.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            string key = name[EnvironmentPrefix.Length..].Replace("__", ConfigurationPath.KeyDelimiter, StringComparison.Ordinal);
            if (!SettingKeys.All.Contains(key))
            {
                throw new SettingsException($"unknown setting in environment variable '{name}'");
            }

            values[key] = entry.Value as string;
        }
        return values;
    }

    /// <summary>
    /// Runs on the merged configuration, which lists nested entries by full path, so a list under a
    /// known key, such as `App:Stage:0`, is refused too.
    /// </summary>
    private static void RejectUnknownKeys(IConfiguration config)
    {
        foreach (var (key, value) in config.AsEnumerable())
        {
            // Section nodes carry no value; only leaves are settings.
            if (value is null)
            {
                continue;
            }

            if (!SettingKeys.All.Contains(key))
            {
                throw new SettingsException($"unknown setting '{key}' in {FileName}");
            }
        }
    }

    /// <summary>
    /// The first failed check throws, so one run reports one problem. The rest of the parsing
    /// happens inside the object initializer and can throw from there.
    /// </summary>
    private static AppSettings Validate(IConfiguration config)
    {
        // Kept as read, because null is what tells a default address from a configured one:
        // ServerConfigured stays false even though host and port are filled in.
        string? address = config[SettingKeys.ServerAddress];
        var (host, port) = ParseAddress(address ?? AppSettings.DefaultServerAddress);
        bool headless = ParseBool(config, SettingKeys.Headless, "--headless");
        bool fast = ParseBool(config, SettingKeys.Fast, "--fast");
        string? screenshot = NonEmpty(config, SettingKeys.Screenshot, "--screenshot");
        int? frames = ParsePositive<int>(config, SettingKeys.Frames, "--frames");

        if (fast && !headless)
        {
            throw new SettingsException("setting '--fast' needs '--headless'");
        }

        // Normalised before the length check, so the 64 digits are counted on the form that is
        // stored. An empty result means no pin.
        string pin = QZ.Client.net.NetSettings.NormalisePin(config[SettingKeys.CertificatePin] ?? "");
        if (pin.Length != 0 && (pin.Length != 64 || !pin.All(Uri.IsHexDigit)))
        {
            throw new SettingsException($"setting {SettingKeys.CertificatePin} must be a SHA-256 fingerprint (64 hex digits), got '{config[SettingKeys.CertificatePin]}'");
        }

        string ads = config[SettingKeys.AdsProvider] ?? QZ.Client.account.RewardedAdSettings.DesktopProvider;
        // Compared exactly, so `Desktop` with a capital is refused.
        if (ads is not (QZ.Client.account.RewardedAdSettings.DesktopProvider or QZ.Client.account.RewardedAdSettings.NoProvider))
        {
            throw new SettingsException($"setting {SettingKeys.AdsProvider} must be 'desktop' or 'none', got '{ads}'");
        }

        if (screenshot is not null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new SettingsException($"setting '--screenshot' ({SettingKeys.Screenshot}) must name a .png file, got '{screenshot}'");
        }

        bool player = ParseBool(config, SettingKeys.Player, "--player");
        // Any given replay value conflicts, even an empty one, because only its presence is
        // tested.
        if (player && (!ParseBool(config, SettingKeys.Autoplay, "--autoplay") || config[SettingKeys.Replay] is not null))
        {
            throw new SettingsException("setting '--player' needs '--autoplay' and cannot replay a recording ('--replay' plays the stage on its own)");
        }

        if (screenshot is not null && headless)
        {
            throw new SettingsException("setting '--screenshot' needs a window; it cannot be combined with '--headless'");
        }

        // A screenshot without a frame count sets Frames to 1, so the run draws one frame, writes
        // the picture and ends. An explicit count is kept.
        return new AppSettings
        {
            ServerHost = host,
            ServerPort = port,
            ServerConfigured = address is not null,
            CertificatePin = pin,
            AdsProvider = ads,
            BucketUrl = ParseBucket(config[SettingKeys.BucketUrl]),
            MaxVersionFileBytes = ParsePositive<long>(config, SettingKeys.MaxVersionFileBytes) ?? QZ.Client.hotupdate.HotPatchManager.DefaultMaxVersionFileBytes,
            SettlementMinPhaseSeconds = ParseNonNegative(config, SettingKeys.MinPhaseSeconds),
            DataDir = NonEmpty(config, SettingKeys.DataDir, "--data-dir"),
            Headless = headless,
            Fast = fast,
            Seconds = ParseSeconds(config[SettingKeys.Seconds]),
            ScreenshotPath = screenshot,
            Frames = frames ?? (screenshot is null ? null : 1),
            DevScene = NonEmpty(config, SettingKeys.DevScene, "--dev-scene"),
            Stage = ParsePositive<int>(config, SettingKeys.Stage, "--stage"),
            Difficulty = ParsePositive<int>(config, SettingKeys.Difficulty, "--difficulty"),
            Treasure = ParsePositive<int>(config, SettingKeys.Treasure, "--treasure"),
            PerfLogPath = NonEmpty(config, SettingKeys.PerfLog, "--perf-log"),
            Autoplay = ParseBool(config, SettingKeys.Autoplay, "--autoplay"),
            Hero = ParsePositive<int>(config, SettingKeys.Hero, "--hero"),
            Seed = ParseInt(config, SettingKeys.Seed, "--seed"),
            RecordPath = NonEmpty(config, SettingKeys.Record, "--record"),
            ReplayPath = NonEmpty(config, SettingKeys.Replay, "--replay"),
            Player = player,
            BotAccount = NonEmpty(config, SettingKeys.BotAccount, "--bot-account"),
            BotPassword = NonEmpty(config, SettingKeys.BotPassword, SettingKeys.BotPassword),
        };
    }

    /// <summary>
    /// Splits at the last colon, which leaves the colons inside a bracketed IPv6 host intact.
    /// </summary>
    private static (string Host, int Port) ParseAddress(string text)
    {
        int colon = text.LastIndexOf(':');
        // A colon index of -1 means no port and 0 means no host; both are refused, as is a
        // trailing colon. NumberStyles.None allows digits only, so a signed or padded port fails.
        if (colon <= 0 || colon == text.Length - 1
            || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port)
            || port is < 1 or > 65535)
        {
            throw new SettingsException($"setting '--server' ({SettingKeys.ServerAddress}) must be host:port, got '{text}'");
        }

        string host = text[..colon];
        // The brackets only set an IPv6 host apart from the port, so they are removed before the
        // host is checked and returned.
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
        }

        if (Uri.CheckHostName(host) == UriHostNameType.Unknown)
        {
            throw new SettingsException($"setting '--server' ({SettingKeys.ServerAddress}) has a malformed host '{host}'");
        }

        return (host, port);
    }

    /// <summary>
    /// Null stays null, which selects the embedded patch host. The scheme is tested as well because
    /// a file path can also parse as an absolute URI.
    /// </summary>
    private static Uri? ParseBucket(string? text)
    {
        if (text is null)
        {
            return null;
        }

        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new SettingsException($"setting '--bucket' ({SettingKeys.BucketUrl}) must be an http or https URL, got '{text}'");
        }

        return uri;
    }

    private static double? ParseSeconds(string? text)
    {
        if (text is null)
        {
            return null;
        }

        // The invariant culture makes the point the decimal sign on every machine, so 1.5 reads
        // the same everywhere. Zero, negative, infinite and NaN values are refused.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
            || !double.IsFinite(seconds) || seconds <= 0)
        {
            throw new SettingsException($"setting '--seconds' ({SettingKeys.Seconds}) must be a positive number, got '{text}'");
        }

        return seconds;
    }

    /// <summary>
    /// Null means the setting is absent, which lets the caller choose a default. The option name,
    /// if given, goes first in the message, followed by the key in brackets.
    /// </summary>
    private static T? ParsePositive<T>(IConfiguration config, string key, string? option = null) where T : struct, INumber<T>
    {
        string? text = config[key];
        if (text is null)
        {
            return null;
        }

        // A number too large for T fails to parse: 3000000000 is refused as an int but accepted as
        // a long.
        if (!T.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out T n) || n < T.One)
        {
            throw new SettingsException($"setting '{option ?? key}'{(option == null ? "" : $" ({key})")} must be a positive whole number, got '{text}'");
        }

        return n;
    }

    /// <summary>
    /// Differs from ParsePositive in accepting 0, which is a meaningful value here: it turns the
    /// bound off. A minus sign is refused because only digits are allowed.
    /// </summary>
    private static int? ParseNonNegative(IConfiguration config, string key)
    {
        string? text = config[key];
        if (text is null)
        {
            return null;
        }

        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new SettingsException($"setting {key} must be a whole number of 0 or more, got '{text}'");
    }

    /// <summary>
    /// Accepts a leading sign, so a seed may be negative: "-5" gives -5.
    /// </summary>
    private static int? ParseInt(IConfiguration config, string key, string option)
    {
        string? text = config[key];
        if (text is null)
        {
            return null;
        }

        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new SettingsException($"setting '{option}' ({key}) must be a whole number, got '{text}'");
    }

    /// <summary>
    /// Absent means false. Case does not matter, but "1", "yes" and an empty text are errors rather
    /// than false.
    /// </summary>
    private static bool ParseBool(IConfiguration config, string key, string option)
    {
        string? text = config[key];
        if (text is null)
        {
            return false;
        }

        if (!bool.TryParse(text, out bool value))
        {
            throw new SettingsException($"setting '{option}' ({key}) must be true or false, got '{text}'");
        }

        return value;
    }

    /// <summary>
    /// Tells absent from blank: a missing key gives null, while an empty or all-space value is an
    /// error instead of counting as unset. The text itself is returned untrimmed.
    /// </summary>
    private static string? NonEmpty(IConfiguration config, string key, string option)
    {
        string? text = config[key];
        if (text is null)
        {
            return null;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            throw new SettingsException($"setting '{option}' ({key}) must not be empty");
        }

        return text;
    }

    /// <summary>
    /// The configuration loader wraps the parser's error in its own exceptions, and the innermost
    /// message is the one that says what is wrong in the file.
    /// </summary>
    private static string InnermostMessage(Exception e)
    {
        while (e.InnerException is not null)
        {
            e = e.InnerException;
        }

        return e.Message;
    }
}
