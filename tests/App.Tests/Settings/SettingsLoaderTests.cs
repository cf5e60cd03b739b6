/*
 * Checks how SettingsLoader merges defaults, a JSON file, environment variables and command-line
 * arguments into AppSettings, and how it rejects bad input. Tests write the file with WriteJson if
 * they need one, then call Load, which passes the arguments, the test's folder and an environment
 * table to the loader. Rejections must arrive as a SettingsException whose message names the
 * offending setting, so a user can find it.
 */
using System.Collections;
using QZ.App.Settings;

namespace QZ.App.Tests.Settings;

public sealed class SettingsLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with an empty folder
    /// and no settings file left by another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("qz-settings-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The environment is a table made by the test, empty when none is given, so variables of the
    /// machine running the tests cannot change a result.
    /// </summary>
    private AppSettings Load(string[] args, IDictionary? env = null) =>
        SettingsLoader.Load(args, dir, env ?? new Hashtable());

    private void WriteJson(string json) => File.WriteAllText(Path.Combine(dir, SettingsLoader.FileName), json);

    [Theory]
    [InlineData(true, false, false, "10.0.0.1:1")]
    [InlineData(true, true, false, "10.0.0.2:2")]
    [InlineData(true, true, true, "10.0.0.3:3")]
    [InlineData(false, true, true, "10.0.0.3:3")]
    [InlineData(false, false, false, AppSettings.DefaultServerAddress)]
    public void LaterSourcesWin(bool inFile, bool inEnv, bool onCommandLine, string expected)
    {
        if (inFile)
        {
            WriteJson("""{ "Server": { "Address": "10.0.0.1:1" } }""");
        }

        // PATH lacks the QZ_ prefix, so it must neither fail the load nor count as configuration.
        var env = new Hashtable { ["PATH"] = "/bin" };
        if (inEnv)
        {
            env["QZ_Server__Address"] = "10.0.0.2:2";
        }

        string[] args = onCommandLine ? ["--server", "10.0.0.3:3"] : [];

        var settings = Load(args, env);

        Assert.Equal(expected, $"{settings.ServerHost}:{settings.ServerPort}");
        // A default address still fills host and port, so this flag is what tells a chosen server
        // from the fallback.
        Assert.Equal(inFile || inEnv || onCommandLine, settings.ServerConfigured);
    }

    [Fact]
    public void ReadsEveryOptionAndFlagsDoNotSwallowTheNextArgument()
    {
        // Mixes "--name value" with "--name=value", and puts the flags --headless and --fast
        // directly before other options: a flag that took the next argument as its value would
        // lose that option.
        var settings = Load([
            "--headless", "--fast", "--seconds", "2.5", "--data-dir=/tmp/x",
            "--bucket", "http://127.0.0.1:9000/b", "--dev-scene", "title", "--frames", "7",
        ]);

        Assert.True(settings.Headless);
        Assert.True(settings.Fast);
        Assert.Equal(2.5, settings.Seconds);
        Assert.Equal("/tmp/x", settings.DataDir);
        Assert.Equal(new Uri("http://127.0.0.1:9000/b"), settings.BucketUrl);
        Assert.Equal("title", settings.DevScene);
        Assert.Equal(7, settings.Frames);
        Assert.False(settings.ServerConfigured);
    }

    [Fact]
    public void FileValuesOfEveryKindAreRead()
    {
        // Uses a JSON boolean and a JSON number as well as a string, since the loader must accept
        // values that are not quoted.
        WriteJson("""{ "App": { "Headless": true, "Seconds": 3 }, "Paths": { "DataDir": "d" } }""");

        var settings = Load([]);

        Assert.True(settings.Headless);
        Assert.Equal(3, settings.Seconds);
        Assert.Equal("d", settings.DataDir);
    }

    [Fact]
    public void VersionFileCapIsOneMebibyteUnlessSet()
    {
        // 1 << 20 is 1,048,576 bytes.
        Assert.Equal(1 << 20, Load([]).MaxVersionFileBytes);
        var env = new Hashtable { ["QZ_Bucket__MaxVersionFileBytes"] = "4096" };
        Assert.Equal(4096, Load([], env).MaxVersionFileBytes);
    }

    /// <summary>
    /// Null means the variable is absent and must stay null, while "0" is a real choice and must
    /// come through as 0.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("0", 0)]
    [InlineData("30", 30)]
    public void SettlementPhaseTimeIsLeftToTheServerUnlessSet(string? value, int? expected)
    {
        var env = new Hashtable();
        if (value != null)
        {
            env["QZ_Settlement__MinPhaseSeconds"] = value;
        }
        Assert.Equal(expected, Load([], env).SettlementMinPhaseSeconds);
    }

    [Fact]
    public void ScreenshotWithoutFramesTakesTheFirstFrame() =>
        Assert.Equal(1, Load(["--screenshot", "a.png"]).Frames);

    /// <summary>
    /// Covers unknown names, missing or malformed values, values out of range (port 70000 exceeds
    /// 65535) and options that conflict or need another. In "--server --headless" the second option
    /// must not be taken as the address.
    /// </summary>
    [Theory]
    [InlineData("--nope", "'--nope'")]
    [InlineData("--nope=1", "'--nope'")]
    [InlineData("--Server:Port=1", "'--Server:Port'")]
    [InlineData("stray", "'stray'")]
    [InlineData("--server", "'--server' needs a value")]
    [InlineData("--server --headless", "'--server' needs a value")]
    [InlineData("--server example", "'example'")]
    [InlineData("--server 127.0.0.1:70000", "--server")]
    [InlineData("--server :80", "--server")]
    [InlineData("--bucket ftp://127.0.0.1/x", "--bucket")]
    [InlineData("--bucket not-a-url", "--bucket")]
    [InlineData("--seconds -1", "--seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--seconds two", "--seconds")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--headless=maybe", "--headless")]
    [InlineData("--fast", "'--fast' needs '--headless'")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--data-dir=", "--data-dir")]
    [InlineData("--screenshot shot.bmp", "--screenshot")]
    [InlineData("--Settlement:MinPhaseSeconds=-1", "Settlement:MinPhaseSeconds")]
    [InlineData("--Settlement:MinPhaseSeconds=soon", "Settlement:MinPhaseSeconds")]
    [InlineData("--player", "'--player' needs '--autoplay'")]
    [InlineData("--autoplay --player --replay run.qzreplay", "'--player'")]
    [InlineData("--App:BotPassword=secret-1", "never from the command line")]
    [InlineData("--bot-account=", "--bot-account")]
    public void BadCommandLineNamesTheSetting(string commandLine, string named)
    {
        // Splitting at single spaces means no argument in the table can contain one; "--data-dir="
        // stays one argument with an empty value.
        var e = Assert.Throws<SettingsException>(() => Load(commandLine.Split(' ')));
        Assert.Contains(named, e.Message);
    }

    /// <summary>
    /// A known name in the wrong place is refused too: Headless belongs under App. A bad
    /// App:Seconds is reported as --seconds even though it came from the file, and JSON that breaks
    /// off is reported by file name.
    /// </summary>
    [Theory]
    [InlineData("""{ "Server": { "Adress": "1.2.3.4:5" } }""", "Server:Adress")]
    [InlineData("""{ "Headless": true }""", "'Headless'")]
    [InlineData("""{ "App": { "Seconds": "soon" } }""", "--seconds")]
    [InlineData("""{ "Server": """, "appsettings.json")]
    [InlineData("""{ "Bucket": { "MaxVersionFileBytes": 0 } }""", "Bucket:MaxVersionFileBytes")]
    [InlineData("""{ "Server": { "CertificatePin": "12:34" } }""", "Server:CertificatePin")]
    [InlineData("""{ "Ads": { "Provider": "admob" } }""", "Ads:Provider")]
    public void BadSettingsFileNamesTheSetting(string json, string named)
    {
        WriteJson(json);
        var e = Assert.Throws<SettingsException>(() => Load([]));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void UnknownPrefixedEnvironmentVariableIsNamed()
    {
        // Only the prefix makes a name the loader's business: the misspelt QZ_ variable must be
        // reported, while OTHER_X is there as an unrelated one.
        var env = new Hashtable { ["QZ_Sever__Address"] = "1.2.3.4:5", ["OTHER_X"] = "ignored" };
        var e = Assert.Throws<SettingsException>(() => Load([], env));
        Assert.Contains("QZ_Sever__Address", e.Message);
    }

    [Fact]
    public void ThePinAndTheAdServiceAreRead()
    {
        // 32 pairs joined by colons; the loader must return them as 64 upper-case hex digits
        // without the colons.
        string pin = string.Join(":", Enumerable.Repeat("ab", 32));
        WriteJson($$"""{ "Server": { "CertificatePin": "{{pin}}" }, "Ads": { "Provider": "none" } }""");

        AppSettings settings = Load([]);

        Assert.Equal(string.Concat(Enumerable.Repeat("AB", 32)), settings.CertificatePin);
        Assert.Equal("none", settings.AdsProvider);
    }
}
