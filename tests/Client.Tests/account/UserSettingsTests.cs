/*
 * Covers the saved user settings: the XML file, the credential store that holds the password in
 * its place, the privacy file and the registration cool-down. The constructor runs Init, which
 * copies the packaged default into the config folder, so a test starts with a file that exists and
 * has an empty Password element. Reading joins the file with the stored password, and writing
 * splits them again. Tests therefore check the raw file text as well as the record that is read.
 */
using QZ.Client.account;
using QZ.Client.Tests.net;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.account;

/// The saved account file, the credential store behind its password, the privacy file and the
/// registration cool-down.
[Collection(SharedStateCollection.Name)]
public sealed class UserSettingsTests : IDisposable
{
    private const string Secret = "s3cret-Pa55";

    private readonly ClientWorld world = new();

    public UserSettingsTests() => Login.Init(world.Start);

    public void Dispose() => world.Dispose();

    private static QZUserLoginManager Login => QZUserLoginManager.Instance;

    private string SettingsFile => Path.Combine(world.ConfigData, "UserSettingData.xml");

    private string CredentialFolder => Path.Combine(world.Folders.PersistentDataPath, "Credentials");

    /// <summary>
    /// The constructor has already made the copy, so the first assertions look at its result. The
    /// second Init then meets a file with other content and must leave it alone, even though it is
    /// not valid settings XML.
    /// </summary>
    [Fact]
    public void InitCopiesThePackagedDefaultOnceAndKeepsAnExistingFile()
    {
        Assert.Equal(File.ReadAllText(Path.Combine(world.Folders.StreamingAssetsPath, "ConfigData", "UserSettingData.xml")),
            File.ReadAllText(SettingsFile));
        Assert.True(world.Sink.Contains("开始写入新内容..." + Login.perUserSettingPath));
        Assert.Equal(-1, Login.id);
        Assert.True(Login.isCanZhuCe);

        File.WriteAllText(SettingsFile, "kept");
        Login.Init(world.Start);
        Assert.Equal("kept", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void MissingPackagedDefaultCreatesNothingAndMissingFileReadsAsNone()
    {
        // Removes both the copy made by the constructor and its source, then clears the log, so
        // that only the calls below could add entries.
        File.Delete(SettingsFile);
        File.Delete(Path.Combine(world.Folders.StreamingAssetsPath, "ConfigData", "UserSettingData.xml"));
        world.Sink.Clear();

        Login.Init(world.Start);
        // Saving an account changes an existing file and does not create one, so the call has no
        // effect here.
        Login.SetLocalXmlAcAndPs("alice", Secret);

        Assert.False(File.Exists(SettingsFile));
        Assert.Null(Login.ReadUserLoginSetting());
        Assert.Empty(Login.GetSettingServerStr());
        Assert.Empty(world.Sink.Entries);
    }

    [Fact]
    public void AccountAndPasswordRoundTripWithThePasswordNeverInTheFileOrTheLog()
    {
        Login.SetLocalXmlAcAndPs("alice", Secret);

        var xml = File.ReadAllText(SettingsFile);
        Assert.Contains("<Account>alice</Account>", xml);
        // The element stays in the file but is empty, which is also how the migration tests find
        // the place to put a password.
        Assert.Contains("<Password />", xml);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"utf-8\"?>", xml);
        Assert.DoesNotContain(Secret, xml);
        Assert.True(world.Sink.Contains("写入了新的文件:" + Login.perUserSettingPath));
        // The store's own files are searched too, so moving the password there in plain text would
        // not pass.
        foreach (var file in Directory.GetFiles(CredentialFolder))
        {
            Assert.DoesNotContain(Secret, File.ReadAllText(file));
        }

        var read = Login.ReadUserLoginSetting()!;
        // Account and password come from the call above; 0.5, 1 and "0" are the values of the
        // default file, which saving an account must not disturb.
        Assert.Equal(("alice", Secret, 0.5f, 1f, "0"), (read.Account, read.Password, read.AuBeiJingValue, read.AuEffctValue, read.ServerStr));
        Assert.DoesNotContain(world.Sink.Entries, e => e.Message.Contains(Secret));
    }

    [Fact]
    public void FileStillHoldingAPasswordIsMigratedToTheStore()
    {
        // Turns the file into one that carries its password in plain text. The first read must
        // return it, move it to the store and rewrite the file; the second read then gets it from
        // the store.
        File.WriteAllText(SettingsFile, File.ReadAllText(SettingsFile).Replace("<Password />", "<Password>" + Secret + "</Password>"));

        Assert.Equal(Secret, Login.ReadUserLoginSetting()!.Password);

        Assert.DoesNotContain(Secret, File.ReadAllText(SettingsFile));
        Assert.Equal(Secret, Login.ReadUserLoginSetting()!.Password);
    }

    [Fact]
    public void MigrationKeepsThePasswordInTheFileWhenTheStoreFails()
    {
        Login.CredentialStore = new FailingStore();
        File.WriteAllText(SettingsFile, File.ReadAllText(SettingsFile).Replace("<Password />", "<Password>" + Secret + "</Password>"));

        Assert.Equal(Secret, Login.ReadUserLoginSetting()!.Password);
        // The file may lose the password only after the store has accepted it. Here Set returns
        // false, so clearing the element would destroy the only copy.
        Assert.Contains(Secret, File.ReadAllText(SettingsFile));
    }

    /// <summary>
    /// Null means the caller says nothing about the password and the saved one stays, an empty
    /// string removes it, and other text replaces it. A removed password reads back as an empty
    /// string, hence the fallback in the assertion.
    /// </summary>
    [Theory]
    [InlineData(null, "kept")]
    [InlineData("", null)]
    [InlineData("new-one", "new-one")]
    public void WritingARecordSetsRemovesOrKeepsTheSavedPassword(string? password, string? expected)
    {
        Login.SetLocalXmlAcAndPs("bob", "kept");
        var data = new UserSettingData { Account = "bob", Password = password, ServerStr = "a@b" };

        Login.WriteUserLoginSetting(data);

        Assert.Equal(expected ?? "", Login.ReadUserLoginSetting()!.Password);
        Assert.Contains("<Password />", File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void WritingNoneLogsThePathAndWritesNothing()
    {
        var before = File.ReadAllText(SettingsFile);

        Login.WriteUserLoginSetting(null);

        Assert.Equal(before, File.ReadAllText(SettingsFile));
        // A null record is reported with the path of the file, and what was saved before stays as
        // it is.
        Assert.Contains("文件为空,获取到的创建路径为:" + Login.perUserSettingPath, world.Sink.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Plain text, an element that is not closed, and a document type declaration. All three are
    /// logged as errors and give null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("not xml at all")]
    [InlineData("<UserSettingData><Account>a</Account>")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e \"boom\">]><UserSettingData><Account>&e;</Account></UserSettingData>")]
    public void UnreadableFileIsLoggedAndReadsAsNone(string content)
    {
        File.WriteAllText(SettingsFile, content);

        Assert.Null(Login.ReadUserLoginSetting());
        Assert.NotEmpty(world.Sink.Messages(LogLevel.Error));
    }

    /// <summary>
    /// "0" and "0;0" stand for no saved server and give an empty array. An empty string is still
    /// split and gives one empty part, so callers must tell these apart. Only the at sign
    /// separates, so an address with a semicolon stays whole.
    /// </summary>
    [Theory]
    [InlineData("0", new string[0])]
    [InlineData("0;0", new string[0])]
    [InlineData("a@b", new[] { "a", "b" })]
    [InlineData("", new[] { "" })]
    [InlineData("127.0.0.1;8686", new[] { "127.0.0.1;8686" })]
    public void ServerStrSplitsAtAt(string serverStr, string[] expected)
    {
        Login.WriteUserLoginSetting(new UserSettingData { ServerStr = serverStr });

        Assert.Equal(expected, Login.GetSettingServerStr());
    }

    /// <summary>
    /// The second call comes at 10 seconds and must not restart the wait. At 29.98 seconds
    /// registration is still closed and at 30 it opens; a restart would move that to 40.
    /// </summary>
    [Fact]
    public void RegistrationCoolsDownForThirtySecondsCountedFromTheFirstStart()
    {
        Login.UpZhuCeTime();
        world.Run(10);
        Login.UpZhuCeTime();

        world.Run(19.98);
        Assert.False(Login.isCanZhuCe);
        world.Run(0.02);
        Assert.True(Login.isCanZhuCe);
    }

    [Fact]
    public void PrivacyPartsRoundTripThroughTheirFile()
    {
        var privacy = WVUserSetInYingSiManager.Instance;
        privacy.Init(world.Start);
        // The packaged privacy file supplies this "0", so Init must have copied it before the
        // first read.
        Assert.Equal("0", privacy.Read()!.PartA);

        // An empty part and a non-ASCII one are included because both are easily lost: the first
        // by reading back as null, the second by a wrong encoding.
        privacy.Write(new UserSetInYingSiData { PartA = "1", PartB = "2", PartC = "", PartD = "4", PartE = "五" });

        var read = privacy.Read()!;
        Assert.Equal(("1", "2", "", "4", "五"), (read.PartA, read.PartB, read.PartC, read.PartD, read.PartE));
        Assert.Contains("<UserSetInYingSiData", File.ReadAllText(Path.Combine(world.ConfigData, "UserSetInYingSiData.xml")));
    }

    /// <summary>
    /// Refuses to save and holds nothing, so a password that is still readable must have come from
    /// the file.
    /// </summary>
    private sealed class FailingStore : ICredentialStore
    {
        public string? Get(string key) => null;

        public bool Set(string key, string secret) => false;

        public void Remove(string key)
        {
        }
    }
}
