/*
 * Plays music and button sounds on two long-lived sources and effect sounds on pooled objects.
 * Init must run first: it takes the sources from GameStartManager, reads the saved volumes and
 * subscribes to later changes of them. PlayBgm and PlayBtn share Play, which swaps the clip held
 * for that source through AudioClipManager. PlayEffectAudio takes an object from the pool and lets
 * its EffectAudioMono run the sound and call RecycleObj at the end. Dispose unsubscribes, gives
 * the clips back and empties the pool.
 */
using QZ.Client.account;
using QZ.Client.data.tables;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Audio;
using QZ.Engine.Scene;

namespace QZ.Client.presentation;

/// Background music and button sounds on the start-up component's two sources, one-shot effect
/// sounds on pooled objects that hand themselves back when their sound ends.
public class QZAudioManager : Singleton<QZAudioManager>
{
    public const string EffectAudioPath = "Assets/GameMain/QZ/Res/AllPrefabs/objEffectAudio.prefab";

    public Component? mono;
    public Transform? audioRootTF;
    public AudioSource? bgmAudioSource;
    public AudioSource? btnAudioSource;
    public AudioClip? acBgm;
    public string pathBgm = "";
    public AudioClip? acBtn;
    public string pathBtn = "";
    public Transform? effectTF;
    public float AuBtnValue = 1f;
    public float AuBgValue = 1f;
    public float AuEffValue = 1f;
    public List<SceneObject> objEffectPools = [];
    public int maxAudio = 30;

    private bool listensToSettings;

    public void Init(Transform? audioRoot, Transform? effectAudioRoot, Component? host)
    {
        mono = host;
        audioRootTF = audioRoot;
        effectTF = effectAudioRoot;
        var start = GameStartManager.Instance;
        bgmAudioSource = start?.asBg;
        btnAudioSource = start?.asBtn;
        var log = host?.World?.Log ?? World.Current?.Log;
        if (bgmAudioSource == null)
        {
            log?.Error("bgmAudioSource is null");
        }

        if (btnAudioSource == null)
        {
            log?.Error("btnAudioSource is null");
        }

        // Half volume stands wherever the saved settings are missing or out of range.
        AuBtnValue = AuBgValue = AuEffValue = 0.5f;
        ApplySettings(QZUserLoginManager.Instance.ReadUserLoginSetting());
        // A second Init must not subscribe again, or one saved change would be applied twice.
        if (!listensToSettings)
        {
            QZUserLoginManager.Instance.AcOnSettingWritten += ApplySettings;
            listensToSettings = true;
        }
    }

    /// Takes the player's saved volumes and applies them to what is playing now; values outside
    /// [0, 1] are ignored, so a damaged file cannot make the game deafening.
    public void ApplySettings(UserSettingData? data)
    {
        if (data == null)
        {
            return;
        }

        if (InRange(data.AuBeiJingValue))
        {
            AuBgValue = data.AuBeiJingValue;
        }

        if (InRange(data.AuAnNiuValue))
        {
            AuBtnValue = data.AuAnNiuValue;
        }

        if (InRange(data.AuEffctValue))
        {
            AuEffValue = data.AuEffctValue;
        }

        if (bgmAudioSource != null)
        {
            bgmAudioSource.Volume = AuBgValue;
        }

        if (btnAudioSource != null)
        {
            btnAudioSource.Volume = AuBtnValue;
        }

        // Idle effects need no update, as PlayEffectAudio passes AuEffValue when they start.
        foreach (var obj in ActiveEffects())
        {
            obj.Volume = AuEffValue;
        }
    }

    public void PlayBgm(int idAudio) => Play(bgmAudioSource, ref acBgm, ref pathBgm, idAudio, AuBgValue);

    /// <summary>
    /// The clip stays held after a stop, until the next PlayBgm or Dispose gives it back.
    /// </summary>
    public void StopBgm() => bgmAudioSource?.Stop();

    public void PlayBtn(int idAudio) => Play(btnAudioSource, ref acBtn, ref pathBtn, idAudio, AuBtnValue);

    /// <summary>
    /// If the id yields no clip, Init hands the object straight back to the pool.
    /// </summary>
    public void PlayEffectAudio(int idAduio)
    {
        var obj = GetObj();
        obj?.GetComponent<EffectAudioMono>()?.Init(idAduio, AuEffValue);
    }

    /// <summary>
    /// Changes the live source without touching AuBgValue, so the next PlayBgm or ApplySettings
    /// brings the stored volume back.
    /// </summary>
    public void SetBeiJingAu(float v)
    {
        if (InRange(v) && bgmAudioSource != null)
        {
            bgmAudioSource.Volume = v;
        }
    }

    public void SetAnNiuAu(float v)
    {
        if (InRange(v) && btnAudioSource != null)
        {
            btnAudioSource.Volume = v;
        }
    }

    public void SetEffectAu(float v) { }

    /// The oldest idle effect-sound object, activated, or a new one.
    public SceneObject? GetObj()
    {
        // Objects destroyed while idle are dropped here until a live one turns up.
        while (objEffectPools.Count > 0)
        {
            var obj = objEffectPools[0];
            objEffectPools.RemoveAt(0);
            if (obj.IsDestroying)
            {
                continue;
            }

            obj.SetActive(true);
            return obj;
        }
        return StageObjects.Current.Load(EffectAudioPath, effectTF);
    }

    public void RecycleObj(SceneObject? obj)
    {
        // The Contains test stops a second return from listing one object twice, which would lend
        // it to two sounds at once.
        if (obj == null || obj.IsDestroying || objEffectPools.Contains(obj))
        {
            return;
        }

        // Runs before the pool size is checked, so the clip goes back to AudioClipManager even
        // when the object is released.
        obj.GetComponent<EffectAudioMono>()?.Dispose();
        if (objEffectPools.Count >= maxAudio)
        {
            StageObjects.Current.Release(obj);
            return;
        }
        obj.SetActive(false);
        objEffectPools.Add(obj);
    }

    public void DisposeObj()
    {
        foreach (var obj in objEffectPools)
        {
            if (!obj.IsDestroying)
            {
                StageObjects.Current.Release(obj);
            }
        }
        objEffectPools.Clear();
    }

    public void Dispose()
    {
        if (listensToSettings)
        {
            QZUserLoginManager.Instance.AcOnSettingWritten -= ApplySettings;
            listensToSettings = false;
        }
        if (acBgm != null)
        {
            AudioClipManager.Instance.RecycleAudio(acBgm, pathBgm);
        }

        if (acBtn != null)
        {
            AudioClipManager.Instance.RecycleAudio(acBtn, pathBtn);
        }

        acBgm = acBtn = null;
        pathBgm = pathBtn = "";
        DisposeObj();
    }

    /// <summary>
    /// Swaps the sound on one source; held and heldPath are the caller's fields, so the clip can
    /// later be returned under the path it was loaded by. An unknown id or a failed load leaves the
    /// source without a clip and nothing held.
    /// </summary>
    private static void Play(AudioSource? source, ref AudioClip? held, ref string heldPath, int id, float volume)
    {
        if (source == null)
        {
            return;
        }

        source.Clip = null;
        if (held != null)
        {
            // The old clip goes back before the new one is looked up, so replaying the same id can
            // get the same clip out of the cache.
            AudioClipManager.Instance.RecycleAudio(held, heldPath);
            held = null;
            heldPath = "";
        }
        var data = AudioDataManager.Instance.GetData(id);
        if (data == null)
        {
            return;
        }

        var clip = AudioClipManager.Instance.GetAudioClip(data.LoadPath);
        if (clip == null)
        {
            return;
        }

        held = clip;
        heldPath = data.LoadPath;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
    }

    private IEnumerable<AudioSource> ActiveEffects()
    {
        if (effectTF == null)
        {
            yield break;
        }

        foreach (var child in effectTF.Children)
        {
            var e = child.Owner.GetComponent<EffectAudioMono>();
            // Idle objects are not moved out of effectTF when pooled, so isPlay tells the sounding
            // ones apart.
            if (e is { isPlay: true, audioSource: not null })
            {
                yield return e.audioSource;
            }
        }
    }

    /// <summary>
    /// NaN fails both comparisons and is refused too.
    /// </summary>
    private static bool InRange(float v) => v >= 0f && v <= 1f;
}
