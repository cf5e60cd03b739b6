using QZ.Engine.Scene;

namespace QZ.Engine.Audio;

/// Plays a clip through the world's audio device. Playing state is kept in game-independent
/// unscaled time, so a non-looping source stops being "playing" once its clip's length has passed,
/// with or without a real device.
public sealed class AudioSource : Component
{
    private float volume = 1f;
    private bool mute;
    private bool loop;
    [NonSerialized] private bool playing;
    [NonSerialized] private double startedAt;

    public AudioClip? Clip { get; set; }

    /// 0..1.
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Changed();
        }
    }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            Changed();
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            Changed();
        }
    }

    /// Starts playing when the component first becomes enabled.
    public bool PlayOnAwake { get; set; }

    /// True from Play until Stop, or until a non-looping clip's length has passed.
    public bool IsPlaying
    {
        get
        {
            if (!playing || Clip is null)
            {
                return false;
            }

            if (loop)
            {
                return true;
            }

            var world = World;
            return world is null || world.Time.UnscaledNow - startedAt < Clip.Length;
        }
    }

    /// Seconds since the clip started.
    public double Time => playing && World is { } w ? w.Time.UnscaledNow - startedAt : 0;

    public void Play()
    {
        var world = World;
        if (Clip is null || world is null)
        {
            return;
        }

        playing = true;
        startedAt = world.Time.UnscaledNow;
        world.Audio.Play(this);
    }

    public void Stop()
    {
        if (!playing)
        {
            return;
        }

        playing = false;
        World?.Audio.Stop(this);
    }

    /// Plays a clip once over whatever the source plays.
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || World is not { } world)
        {
            return;
        }

        world.Audio.PlayOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f) * volume);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !playing)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    private void Changed()
    {
        if (playing)
        {
            World?.Audio.Update(this);
        }
    }

    internal override void OnLive(World world) => world.AddAudioSource(this);

    internal override void OnUnlive(World world) => world.RemoveAudioSource(this);
}
