/*
 * Ignores every playback call; AudioSource times its clips from the world clock, so IsPlaying
 * still ends on schedule.
 */
namespace QZ.Engine.Audio;

/// The silent device of headless worlds.
public sealed class NullAudioDevice : IAudioDevice
{
    public bool Available => false;

    public void Play(AudioSource source) { }

    public void Stop(AudioSource source) { }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }

    public void Update(AudioSource source) { }

    /// <summary>
    /// Nothing to free, since no method here sets BackendHandle.
    /// </summary>
    public void Release(AudioClip clip) { }
}
