/*
 * Plays several starts of the game with one install manager and checks the count it settles on: 2
 * for a first start, 1 for the same version and package again, 3 when either has changed. Check
 * stands for the start itself, and EnterGame for what follows, which saves the new state through
 * ConfigNew. A test must call both before the next Check, because that one compares against the
 * state saved by the previous start. The entered counter shows whether the manager let the game go
 * on.
 */
using QZ.Client.data;
using QZ.Client.hotupdate;
using QZ.Client.Tests.net;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.hotupdate;

/// The first-install check and reset on the virtual clock.
[Collection(SharedStateCollection.Name)]
public sealed class HotNewInstallManagerTests : IDisposable
{
    private readonly HotRig rig = new(version: "1.0.3", package: "com.qz.one");
    private readonly HotNewInstallManager install = new();
    private int entered;

    public void Dispose() => rig.Dispose();

    private string ConfigData => rig.Client.ConfigData;

    private string StateFile => ConfigData + "/" + HotNewInstallManager.FileName;

    private string UserSettings => ConfigData + "/" + HotNewInstallManager.UserSettingFileName;

    /// <summary>
    /// Init only starts the work on the client's task runner; the virtual clock has to move before
    /// the count and the callback can be read.
    /// </summary>
    private void Check()
    {
        install.Init(rig.Client.Start, () => entered++);
        rig.Client.Run(0.1);
    }

    // What the start-up component does for counts 2 and 3.
    private void EnterGame()
    {
        if (install.newInstallCount is 2 or 3)
        {
            install.ConfigNew();
        }

        // The tests read the state file, or check again, right after this, so enough virtual time
        // passes here for ConfigNew to finish.
        rig.Client.Run(1.1);
    }

    [Fact]
    public void FirstStartIsCountTwoAndTheNextOfTheSamePackageCountOne()
    {
        Check();
        Assert.Equal(2, install.newInstallCount);
        Assert.Equal(1, entered);
        Assert.True(File.Exists(UserSettings));
        EnterGame();
        var state = XMLTools.XmlDeSer<HotNewInstallSaveData>(StateFile);
        Assert.Equal(("1.0.3", "com.qz.one", true), (state.Data.VersionInstall, state.Data.PackName, state.Data.IsNewInstalled));

        // The account name marks the settings as the player's own: it survives if the file is left
        // alone and vanishes if the packaged default is copied over it.
        File.WriteAllText(UserSettings, "<UserSettingData><Account>player</Account></UserSettingData>");
        Check();

        Assert.Equal(1, install.newInstallCount);
        Assert.Equal(2, entered);
        Assert.Contains("player", File.ReadAllText(UserSettings));
    }

    /// <summary>
    /// Each row changes one of the two values from the rig's 1.0.3 and com.qz.one, so either
    /// difference must be enough by itself.
    /// </summary>
    [Theory]
    [InlineData("1.0.4", "com.qz.one")]
    [InlineData("1.0.3", "com.qz.other")]
    public void AnotherVersionOrPackageIsCountThreeAndResetsTheSettings(string version, string package)
    {
        Check();
        EnterGame();
        File.WriteAllText(UserSettings, "<UserSettingData><Account>player</Account></UserSettingData>");
        rig.Version = version;
        rig.Package = package;

        Check();

        Assert.Equal(3, install.newInstallCount);
        Assert.Equal(2, entered);
        Assert.DoesNotContain("player", File.ReadAllText(UserSettings));
        // Entering the game saves the new version and package, so the following check sees no
        // difference and falls back to 1.
        EnterGame();
        Check();
        Assert.Equal(1, install.newInstallCount);
    }

    [Fact]
    public void UnreadableStateStopsTheCheck()
    {
        Directory.CreateDirectory(ConfigData);
        // The state file exists but is no complete XML. This must not be taken for a first start,
        // which would also show up as a call to the callback.
        File.WriteAllText(StateFile, "<broken");

        Check();

        Assert.Equal(0, entered);
        Assert.Contains(rig.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void MissingPackagedDefaultNeverEntersTheGame()
    {
        // With the packaged default gone there is nothing to copy. The count is still settled as
        // 2, but the callback is held back because the state file could not be made.
        File.Delete(Path.Combine(rig.Client.Folders.StreamingAssetsPath, "ConfigData", HotNewInstallManager.FileName));

        Check();

        Assert.Equal(2, install.newInstallCount);
        Assert.Equal(0, entered);
        Assert.False(File.Exists(StateFile));
    }

    [Fact]
    public void SavingWithoutAFileWritesNothing()
    {
        // The clock is not run after Init, so no state file exists yet when SaveData is called.
        // Saving only updates a file that is already there; here it logs the path and writes
        // nothing.
        install.Init(rig.Client.Start, null);

        install.SaveData(new HotNewInstallSaveData());

        Assert.False(File.Exists(StateFile));
        Assert.True(rig.Log.Contains("还未生成该配置文件下次重启后检查是否有该文件:" + StateFile));
    }

    [Fact]
    public void ClearDirEmptiesTheConfigFolder()
    {
        Check();
        // A nested file makes sure that folders with content are removed too, while the config
        // folder itself must remain.
        Directory.CreateDirectory(ConfigData + "/sub");
        File.WriteAllText(ConfigData + "/sub/x.txt", "x");

        install.ClearDir();

        Assert.True(Directory.Exists(ConfigData));
        Assert.Empty(Directory.EnumerateFileSystemEntries(ConfigData));
    }
}
