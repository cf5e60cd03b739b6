/*
 * Checks how the start-up component serves the stage: debug keys, gameplay managers after login,
 * saved volumes and the unlock requests sent to the server. LogIn brings the client to a logged-in
 * state, and RequestsUntilMarker then returns what the client has sent since the last read. Tests
 * about later requests call it once to drain the login traffic before they act. Delays are crossed
 * with rig.Run, in simulated time.
 */
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Engine.Audio;
using QZ.Engine.Input;

namespace QZ.Client.Tests.startup;

/// What the start-up component does for the stage: the gameplay managers after login, the
/// debug keys and the saved volumes.
[Collection(SharedStateCollection.Name)]
public sealed class StageStartupTests : IDisposable
{
    private readonly StartupRig rig = new();

    public void Dispose()
    {
        // The stage manager outlives the test, so a handler left by a failed assertion has to be
        // removed here.
        QZAGuanKaManager.Instance.AcOnGameOver = null;
        rig.Dispose();
    }

    [Theory]
    [InlineData(Key.F, true)]
    [InlineData(Key.G, false)]
    public void DebugKeysRaiseTheForcedWinOrLoss(Key key, bool won)
    {
        var results = new List<bool>();
        QZAGuanKaManager.Instance.AcOnGameOver = results.Add;
        rig.World.Input.SetKey(key, true);
        rig.World.Step(StartupRig.Frame);
        rig.World.Input.SetKey(key, false);
        rig.Run(0.1);
        // One press must give one result: F yields [true] and G yields [false], with no repeat
        // during the extra 0.1 seconds.
        Assert.Equal([won], results);
        QZAGuanKaManager.Instance.AcOnGameOver = null;
        // Presses again with no handler attached; the step has to complete without throwing.
        rig.World.Input.SetKey(key, true);
        rig.World.Step(StartupRig.Frame);
        rig.World.Input.SetKey(key, false);
    }

    [Fact]
    public void ALoginStartsTheStageManagersOnTheStartUpComponent()
    {
        // Starts from the stopped state, so the later check proves that the login cleared it.
        QZXiTongManager.Instance.SetIsStop(true);
        rig.Manager.GameStart();
        rig.Server.Accept();
        NetMsgCenter.Instance.accountHandler!.R2CLoginNow("2;42/330100");
        rig.Run(0.1);

        Assert.False(QZXiTongManager.Instance.IsStopXiTong);
        Assert.Same(rig.Manager, QZAGuanKaManager.Instance.mono);
        Assert.Same(rig.Manager, QZHeroRouGeManager.Instance.mono);
        Assert.Same(rig.Manager, QZMyJoystickManager.Instance.mono);
        Assert.Same(rig.Manager.joystick, QZMyJoystickManager.Instance.joystick);
        Assert.Equal(7001, QZHeroRouGeManager.Instance.CurHeroId);
        Assert.Equal(1f, QZHeroRouGeManager.Instance.jiShiTime);
    }

    [Fact]
    public void SavedVolumesReachThePlayingMusicAtOnce()
    {
        var audio = QZAudioManager.Instance;
        audio.bgmAudioSource!.Clip = new AudioClip("music", null, 10);
        audio.bgmAudioSource.Play();
        var settings = QZUserLoginManager.Instance.ReadUserLoginSetting()!;
        settings.AuBeiJingValue = 0.25f;
        settings.AuEffctValue = 0.75f;
        // No step runs between this write and the assertions, so the write itself must pass the
        // volumes on.
        QZUserLoginManager.Instance.WriteUserLoginSetting(settings);

        Assert.Equal(0.25f, audio.bgmAudioSource.Volume);
        Assert.Equal(0.75f, audio.AuEffValue);
    }

    [Fact]
    public void StartUpTakesTheSavedVolumes()
    {
        // The packaged default holds 0.5 for music and 1 for buttons and effects.
        var audio = QZAudioManager.Instance;
        Assert.Equal((0.5f, 1f, 1f), (audio.AuBgValue, audio.AuBtnValue, audio.AuEffValue));
    }

    private void LogIn()
    {
        rig.Manager.GameStart();
        rig.Server.Accept();
        NetMsgCenter.Instance.accountHandler!.R2CLoginNow("2;42/330100");
        rig.Run(0.1);
    }

    /// Every request up to the joystick place sent as a marker, the marker excluded.
    private List<(int Op, int Sub, object? Value)> RequestsUntilMarker()
    {
        // Sent last on an ordered connection, the marker arrives after all earlier requests, so
        // the reader knows when to stop without waiting for silence.
        QZMyJoystickManager.Instance.SendPos();
        var seen = new List<(int, int, object?)>();
        while (true)
        {
            var (op, sub, value) = rig.Server.ReadPacket();
            // An empty payload becomes null and is not passed to the decoder.
            var request = (op, sub, value.Length == 0 ? null : QZ.Protocol.EncodeTool.DecodeObj(value));
            if (op == NetMsgCode.OpGuanKa && sub == NetMsgCode.GuanKa.C2SSetJoystickPos)
            {
                return seen;
            }

            // Heartbeats depend on timing, not on what the test did, so they are left out.
            if (op != NetMsgCode.OpHeartbeat)
            {
                seen.Add(request);
            }
        }
    }

    [Fact]
    public void ALoginAsksForTheRosterAndTheStageData()
    {
        LogIn();
        var sent = RequestsUntilMarker();
        // Each tuple is op, sub and decoded value, here the user id 42. Contains is used because a
        // login sends other requests too.
        Assert.Contains((3, 0, (object?)42), sent);
        Assert.Contains((4, 1, (object?)42), sent);
    }

    [Fact]
    public void AfterAWinTheNextDifficultyIsAskedForFourSecondsLaterOnlyOnce()
    {
        LogIn();
        RequestsUntilMarker();
        var stage = QZAGuanKaManager.Instance;
        stage.ServerSetPos("7001,1/7002,1;0,0,0");
        // Two calls are made, but a single request is expected in the end.
        stage.SendJieSuoNow(false);
        stage.SendJieSuoNow(true);
        rig.Run(3.9);
        Assert.Empty(RequestsUntilMarker());
        // Brings the total to 4.1 seconds, just past the four-second delay. The request then names
        // user 42, stage 7001 and difficulty 2, one above the unlocked 1.
        rig.Run(0.2);
        Assert.Equal([(4, 4, (object?)"42;7001,2")], RequestsUntilMarker());
    }

    /// <summary>
    /// In the first row difficulty 2 is already unlocked, in the second 3 is the top, and in the
    /// third stage 9999 has no record.
    /// </summary>
    [Theory]
    [InlineData("7001,1/7001,2;0,0,0", 7001, 1)]
    [InlineData("7001,1;0,0,0", 7001, 3)]
    [InlineData("7001,1;0,0,0", 9999, 1)]
    public void NoUnlockIsAskedForWhenUnlockedAtTheTopOrUnknown(string data, int stageId, int nanDu)
    {
        LogIn();
        RequestsUntilMarker();
        var stage = QZAGuanKaManager.Instance;
        stage.ServerSetPos(data);
        stage.SetCurIdAndNanDu(stageId, nanDu);
        stage.SendJieSuoNow(true);
        // Runs past the four-second delay, so an empty result means no request was made, not that
        // it was still pending.
        rig.Run(4.1);
        Assert.Empty(RequestsUntilMarker());
    }
}
