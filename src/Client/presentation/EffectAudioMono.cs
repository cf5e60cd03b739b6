/*
 * Plays one sound effect on a pooled object. Init borrows a clip through AudioClipManager and
 * starts it, FrameTick watches for the sound's end, and QZAudioManager.RecycleObj then calls
 * Dispose, which gives the clip back before the object goes idle.
 */
using QZ.Client.data.tables;
using QZ.Engine.Audio;
using QZ.Engine.Scene;

namespace QZ.Client.presentation;

/// One pooled effect sound; hands itself back once its sound has ended.
public class EffectAudioMono : Component
{
    public AudioSource? audioSource;
    public AudioClip? clip;
    public string path = "";
    public bool isPlay;

    public void Init(int id, float volume)
    {
        audioSource ??= Owner.GetComponent<AudioSource>();
        var data = AudioDataManager.Instance.GetData(id);
        if (data != null)
        {
            path = data.LoadPath;
            clip = AudioClipManager.Instance.GetAudioClip(path);
        }
        if (clip == null || audioSource == null)
        {
            // Nothing will play, so no end of sound would ever hand the object back.
            QZAudioManager.Instance.RecycleObj(Owner);
            return;
        }
        audioSource.Clip = clip;
        audioSource.Volume = volume;
        audioSource.Play();
        isPlay = true;
    }

    protected override void FrameTick()
    {
        // While isPlay is set, a source that has its clip but is silent means the sound has ended.
        if (!isPlay || audioSource?.Clip == null || audioSource.IsPlaying)
        {
            return;
        }

        isPlay = false;
        QZAudioManager.Instance.RecycleObj(Owner);
    }

    public void Dispose()
    {
        if (audioSource != null)
        {
            // The source lets go of the clip before the cache gets it, since the cache may lend it
            // to another player.
            audioSource.Stop();
            audioSource.Clip = null;
        }
        if (clip != null)
        {
            AudioClipManager.Instance.RecycleAudio(clip, path);
        }

        clip = null;
        path = "";
        isPlay = false;
    }
}
