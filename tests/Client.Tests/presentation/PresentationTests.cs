/*
 * Exercises the pooled parts of the presentation layer: floating texts, health bars, effects and
 * sounds. The managers are reached through a static Instance, so the class joins a test
 * collection, whose tests do not run in parallel with one another. Each test borrows objects, lets
 * rig.Run advance the world's time until they come back, and then compares pool sizes with the
 * loads and releases recorded by the rig. A load count that stays put is the proof that an idle
 * object was used again.
 */
using System.Numerics;
using QZ.Client.account;
using QZ.Client.presentation;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.stage;
using QZ.Engine.Audio;
using QZ.Engine.UI;

namespace QZ.Client.Tests.presentation;

[Collection(SharedStateCollection.Name)]
public sealed class PresentationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own rig
    /// and disposes it.
    /// </summary>
    private readonly StageRig rig;

    public PresentationTests(GameTableFixture tables)
    {
        rig = new StageRig(tables);
        // The bar manager gets its parent transform here, before a test asks it for a bar.
        QZXueTiaoManager.Instance.SetTF(rig.World.Create("ui").Transform);
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TextsFloatThenWaitForReuseUpToTenIdle()
    {
        var texts = QZTextManager.Instance;
        // Eleven is one more than the ten idle texts kept. No time passes inside the loop, so none
        // is back in the pool yet and each call needs a load of its own.
        for (int i = 0; i < 11; i++)
        {
            texts.ShowMsg("-" + i, new Vector3(i, 80, 0), 50);
        }

        Assert.Equal(11, rig.Objects.Loads.Count(p => p == QZTextManager.TextPath));
        rig.Run(1);
        Assert.Equal(10, texts.objTextPool.Count);
        Assert.Single(rig.Objects.Released);
        Assert.All(texts.objTextPool, o => Assert.False(o.ActiveSelf));
        var text = texts.objTextPool[0].GetComponentInChildren<Text>(true)!;
        Assert.Equal("", text.Value);
        // Texts are lent from the front of the pool: the next ShowMsg wakes entry 0, and the load
        // count stays at 11.
        var oldest = texts.objTextPool[0];
        texts.ShowMsg("闪避", new Vector3(5, 6, 0), 40);
        Assert.True(oldest.ActiveSelf);
        Assert.Equal(("闪避", 40f), (text.Value, text.FontSize));
        Assert.Equal(11, rig.Objects.Loads.Count(p => p == QZTextManager.TextPath));
    }

    [Fact]
    public void TwoEnemiesGetTwoBarsAlsoWithOneIdle()
    {
        var bars = QZXueTiaoManager.Instance;
        // Leaves one bar idle, so the first request below takes that bar and empties the pool
        // while the second has to get another. Handing the idle bar to both callers would make two
        // enemies share it.
        bars.RecycleObj(bars.LoadUiObj());
        var a = bars.LoadUiObj();
        var b = bars.LoadUiObj();
        Assert.NotSame(a, b);
        Assert.Empty(bars.objXueTiaoPool);
    }

    [Fact]
    public void TheBarPoolKeepsTenIdle()
    {
        var bars = QZXueTiaoManager.Instance;
        // ToList makes all 12 loads happen before the first return. The returns then meet a limit
        // of ten, so two bars are released.
        var lent = Enumerable.Range(0, 12).Select(_ => bars.LoadUiObj()!).ToList();
        lent.ForEach(bars.RecycleObj);
        Assert.Equal(10, bars.objXueTiaoPool.Count);
        Assert.Equal(2, rig.Objects.Released.Count);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.7f, 1f)]
    public void FillsAreClamped(float v, float shown)
    {
        // Both setters get the same value but drive separate images, so each is checked: 1.7 shows
        // as 1, -0.5 as 0, and 0.4 passes unchanged.
        var bar = QZXueTiaoManager.Instance.LoadUiObj()!.GetComponent<UiXueLiangMono>()!;
        bar.SetSpXue(v);
        bar.SetSpLing(v);
        Assert.Equal((shown, shown), (bar.imgXueSp!.FillAmount, bar.imgLingSp!.FillAmount));
    }

    [Fact]
    public void TheHeroBarHidesThreeSecondsAfterTheLastChange()
    {
        var hero = rig.LoadHero();
        var bar = hero.xueTiaoMono!.objXueTiao!;
        hero.ShouShang(10);
        rig.Run(2.9);
        Assert.True(bar.ActiveSelf);
        // The second hit restarts the countdown. After the next run 5.8 seconds have passed since
        // the first hit but 2.9 since this one, so the bar still shows; 0.2 more makes 3.1 and
        // hides it.
        hero.ShouShang(10);
        rig.Run(2.9);
        Assert.True(bar.ActiveSelf);
        rig.Run(0.2);
        Assert.False(bar.ActiveSelf);
        // Two hits of 10 leave 180 of 200, a fill of 0.9.
        Assert.Equal(180f / 200f, bar.GetComponent<UiXueLiangMono>()!.imgXueSp!.FillAmount, 4);
    }

    [Fact]
    public void ABarWhoseAnchorIsGoneDisposesItself()
    {
        var anchor = rig.World.Create("anchor");
        var bar = QZXueTiaoManager.Instance.LoadUiObj()!.GetComponent<UiXueLiangMono>()!;
        bar.Init(anchor.Transform, 0, true, Vector3.One, true, Vector3.Zero);
        Assert.True(bar.lingTiaoObj!.ActiveSelf);
        // Nothing tells the bar that its anchor is gone; it has to notice during the short run
        // that follows, then drop its target and hide.
        anchor.Destroy();
        rig.Run(0.04);
        Assert.Null(bar.targetTF);
        Assert.False(bar.xueTiaoObj!.ActiveSelf);
    }

    [Fact]
    public void TheTwentyFirstIdleEffectPushesOutTheFirst()
    {
        var fx = EffectManager.Instance;
        // All 21 effects are out at once because no time passes here. After 0.6 seconds they have
        // come back, 20 stay idle and one is released; the next request takes an idle one, leaving
        // 19 without a 22nd load.
        for (int i = 0; i < 21; i++)
        {
            fx.LoadEffect(3001, null, new Vector3(i, 0, 0), Vector3.One);
        }

        rig.Run(0.6);
        Assert.Equal(20, fx.objPools.Count);
        Assert.Single(rig.Objects.Released);
        fx.LoadEffect(3001, null, Vector3.Zero, Vector3.One);
        Assert.Equal(21, rig.Objects.Loads.Count(p => p.EndsWith("effectHit.prefab", StringComparison.Ordinal)));
        Assert.Equal(19, fx.objPools.Count);
    }

    [Fact]
    public void TwoEffectSoundsAtOnceUseTwoObjectsThenComeBack()
    {
        var audio = StartAudio();
        audio.PlayEffectAudio(16005);
        // The first sound is still playing, so the second needs its own object and also loads the
        // clip again. The clip cache still ends with a single entry, and the third play needs
        // neither load.
        audio.PlayEffectAudio(16005);
        Assert.Equal(2, rig.Objects.Loads.Count(p => p == QZAudioManager.EffectAudioPath));
        Assert.Equal(2, rig.Objects.ClipLoads.Count);
        rig.Run(0.6);
        Assert.Equal(2, audio.objEffectPools.Count);
        Assert.Single(AudioClipManager.Instance.audioClipDic);
        audio.PlayEffectAudio(16005);
        Assert.Equal(2, rig.Objects.Loads.Count(p => p == QZAudioManager.EffectAudioPath));
        Assert.Equal(2, rig.Objects.ClipLoads.Count);
    }

    [Theory]
    [InlineData(16005, true)]
    [InlineData(99999, false)]
    public void AnEffectSoundThatCannotPlayGoesBackToItsPoolAtOnce(int id, bool clipFails)
    {
        var audio = StartAudio();
        // The two cases fail at different points: 16005 has a table row but its clip is made
        // unloadable, while 99999 stands for an id that cannot be played and has no clip path to
        // register.
        if (clipFails)
        {
            rig.Objects.MissingClips.Add(QZ.Client.data.tables.AudioDataManager.Instance.GetData(id)!.LoadPath);
        }

        audio.PlayEffectAudio(id);
        var obj = Assert.Single(audio.objEffectPools);
        Assert.False(obj.ActiveSelf);
        audio.PlayEffectAudio(id);
        // The same object serves the second attempt, so a failed play neither leaks its object nor
        // puts it into the pool twice.
        Assert.Same(obj, Assert.Single(audio.objEffectPools));
        Assert.Equal(1, rig.Objects.Loads.Count(p => p == QZAudioManager.EffectAudioPath));
    }

    [Fact]
    public void ReplacedMusicWaitsInTheClipCache()
    {
        var audio = StartAudio();
        audio.PlayBgm(16001);
        var a = audio.acBgm;
        // The replaced clip moves to the cache under its path. Going back to 16001 takes that same
        // clip from there, so three plays cost two clip loads.
        audio.PlayBgm(16003);
        Assert.Equal("Assets/GameMain/QZ/Res/Audio/bgm_fight.wav", audio.pathBgm);
        Assert.Same(a, AudioClipManager.Instance.audioClipDic["Assets/GameMain/QZ/Res/Audio/bgm_home.wav"]);
        audio.PlayBgm(16001);
        Assert.Same(a, audio.acBgm);
        Assert.Equal(2, rig.Objects.ClipLoads.Count);
    }

    [Fact]
    public void VolumeSettersTakeOnlyValuesFromZeroToOneUntilTheNextPlay()
    {
        var audio = StartAudio();
        audio.PlayBgm(16001);
        Assert.Equal(0.5f, audio.bgmAudioSource!.Volume);
        // An out-of-range volume is ignored, not clamped: 1.5 leaves 0.5 in place.
        audio.SetBeiJingAu(1.5f);
        Assert.Equal(0.5f, audio.bgmAudioSource.Volume);
        audio.SetBeiJingAu(0.2f);
        Assert.Equal(0.2f, audio.bgmAudioSource.Volume);
        // SetBeiJingAu touched just the audio source; the next play sets the volume from the
        // stored 0.5 again.
        audio.PlayBgm(16003);
        Assert.Equal(0.5f, audio.bgmAudioSource.Volume);
    }

    [Fact]
    public void SavedVolumesApplyAtOnceToWhatPlays()
    {
        var audio = StartAudio();
        audio.PlayBgm(16001);
        audio.PlayEffectAudio(16005);
        audio.ApplySettings(new UserSettingData { AuBeiJingValue = 0.3f, AuAnNiuValue = 0.7f, AuEffctValue = 0.1f });
        Assert.Equal((0.3f, 0.7f, 0.1f), (audio.bgmAudioSource!.Volume, audio.btnAudioSource!.Volume, audio.effectTF!.GetChild(0).Owner.GetComponent<AudioSource>()!.Volume));
        // Values outside 0 to 1 must leave the stored ones alone. NaN compares false with both
        // bounds, so a test for "below 0 or above 1" alone would let it through.
        audio.ApplySettings(new UserSettingData { AuBeiJingValue = 7f, AuAnNiuValue = -1f, AuEffctValue = float.NaN });
        Assert.Equal((0.3f, 0.7f, 0.1f), (audio.AuBgValue, audio.AuBtnValue, audio.AuEffValue));
        audio.PlayBtn(16002);
        Assert.Equal(0.7f, audio.btnAudioSource.Volume);
    }

    private QZAudioManager StartAudio()
    {
        var audio = QZAudioManager.Instance;
        var root = rig.World.Create("audio").Transform;
        var fx = rig.World.Create("fx", root).Transform;
        audio.Init(root, fx, rig.Host);
        audio.bgmAudioSource = rig.World.Create("bg", root).AddComponent<AudioSource>();
        audio.bgmAudioSource.Loop = true;
        audio.btnAudioSource = rig.World.Create("btn", root).AddComponent<AudioSource>();
        // All three volumes start at 0.5, the baseline the volume tests compare against.
        audio.AuBgValue = audio.AuBtnValue = audio.AuEffValue = 0.5f;
        return audio;
    }
}
