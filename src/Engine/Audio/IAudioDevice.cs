namespace QZ.Engine.Audio;

/// Sound output. A backend plays clips for sources; the silent device does nothing, so the game
/// behaves the same without a sound card. All calls come from the main thread.
public interface IAudioDevice
{
    /// False when no output exists; sources still keep their playing state.
    bool Available { get; }

    /// Starts (or restarts) the source's clip from the beginning.
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// Plays a clip once at a volume, not tied to the source's own clip.
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);

    /// Called when a playing source's volume, mute or loop changed.
    void Update(AudioSource source);

    /// Frees the backend's copy of a clip.
    void Release(AudioClip clip);
}
