/*
 * Maps engine audio sources and clips onto mixer sounds. Play and PlayOneShot both go through
 * Decode, which turns a clip's bytes into a sound kept in BackendHandle, and then start an alias
 * of it: Play files the alias under its source in voices, PlayOneShot puts it in oneShots. Update
 * and Stop act on voices, while Tick must run regularly to restart loops and free aliases that are
 * done. Release gives up one clip and Dispose the whole device.
 */
using QZ.Engine.Audio;
using QZ.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// Sound through Raylib's mixer. Without a sound card (a server, a virtual display) the device
/// does not open; then it stays silent and every call does nothing, like the headless device.
/// Each clip is decoded once; each source plays its own alias of it, so sources sharing a clip
/// do not cut each other off. Main thread only.
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Log log;
    private readonly Dictionary<AudioSource, Sound> voices = [];
    private readonly List<Sound> oneShots = [];
    /// <summary>
    /// Clips whose handle holds a decoded sound, kept so Dispose can find and unload them.
    /// </summary>
    private readonly List<AudioClip> clips = [];
    /// <summary>
    /// Scratch list filled by Release and Tick and emptied by DropVoices, so it is empty between
    /// calls.
    /// </summary>
    private readonly List<AudioSource> finished = [];

    public RaylibAudioDevice(Log log)
    {
        this.log = log;
        if (OutputLikely())
        {
            Rl.InitAudioDevice();
            Available = Rl.IsAudioDeviceReady();
        }
        if (!Available)
        {
            log.Info("no audio output; sound is off");
        }
    }

    /// False when a Linux machine plainly has no sound output (no sound server, no ALSA card),
    /// so the mixer is not started only to flood the console with ALSA errors.
    private static bool OutputLikely()
    {
        // Other systems, and a configured sound server, count as having output without further
        // probing.
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            const string cards = "/proc/asound/cards";
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // An unreadable card list proves nothing, so the device is tried and
            // IsAudioDeviceReady decides.
            return true;
        }
    }

    public bool Available { get; private set; }

    public void Play(AudioSource source)
    {
        // Available is tested first, so no clip is decoded while the device is closed.
        if (!Available || source.Clip is not { } clip || Voice(source, clip) is not { } voice)
        {
            return;
        }

        Apply(source, voice);
        Rl.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            Rl.StopSound(voice);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!Available || Decode(clip) is not { } sound)
        {
            return;
        }

        var shot = Rl.LoadSoundAlias(sound);
        // The volume is set once from the argument, without source.Volume. Update looks only in
        // voices, so a later mute does not reach a one-shot already playing.
        Rl.SetSoundVolume(shot, source.Mute ? 0 : volume);
        Rl.PlaySound(shot);
        oneShots.Add(shot);
    }

    public void Update(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            Apply(source, voice);
        }
    }

    public void Release(AudioClip clip)
    {
        if (clip.BackendHandle is not Sound sound)
        {
            return;
        }

        foreach (var (source, voice) in voices)
        {
            if (ReferenceEquals(source.Clip, clip) || voice.Stream.Buffer == sound.Stream.Buffer)
            {
                finished.Add(source);
            }
        }
        // Voices go before the sound because an alias borrows the sound's sample data.
        DropVoices();
        Rl.UnloadSound(sound);
        clip.BackendHandle = null;
        clips.Remove(clip);
    }

    /// Once per frame: restarts looping sources and frees finished one-shots.
    public void Tick()
    {
        if (!Available)
        {
            return;
        }

        foreach (var (source, voice) in voices)
        {
            // A stopped source loses its voice here, not in Stop; the next Play makes a new one.
            if (!source.IsPlaying)
            {
                finished.Add(source);
            }
            else if (source.Loop && !Rl.IsSoundPlaying(voice))
            {
                Rl.PlaySound(voice);
            }
        }
        DropVoices();
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            if (Rl.IsSoundPlaying(oneShots[i]))
            {
                continue;
            }

            Rl.UnloadSoundAlias(oneShots[i]);
            oneShots.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (!Available)
        {
            return;
        }

        // Order matters: aliases first, then the sounds that own the samples, and the device last.
        foreach (var voice in voices.Values)
        {
            Rl.UnloadSoundAlias(voice);
        }

        foreach (var shot in oneShots)
        {
            Rl.UnloadSoundAlias(shot);
        }

        foreach (var clip in clips)
        {
            if (clip.BackendHandle is Sound sound)
            {
                Rl.UnloadSound(sound);
            }

            clip.BackendHandle = null;
        }
        voices.Clear();
        oneShots.Clear();
        clips.Clear();
        Rl.CloseAudioDevice();
        Available = false;
    }

    private void DropVoices()
    {
        foreach (var source in finished)
        {
            if (voices.Remove(source, out var voice))
            {
                Rl.StopSound(voice);
                Rl.UnloadSoundAlias(voice);
            }
        }
        finished.Clear();
    }

    private Sound? Voice(AudioSource source, AudioClip clip)
    {
        if (Decode(clip) is not { } sound)
        {
            return null;
        }

        if (voices.TryGetValue(source, out var voice))
        {
            if (voice.Stream.Buffer == sound.Stream.Buffer)
            {
                return voice;
            }

            Rl.UnloadSoundAlias(voice);
        }
        voice = Rl.LoadSoundAlias(sound);
        voices[source] = voice;
        return voice;
    }

    /// <summary>
    /// Muting sets the volume to 0 and leaves playback running, so unmuting resumes at the current
    /// position.
    /// </summary>
    private static void Apply(AudioSource source, Sound voice) =>
        Rl.SetSoundVolume(voice, source.Mute ? 0 : source.Volume);

    private Sound? Decode(AudioClip clip)
    {
        if (clip.BackendHandle is Sound known)
        {
            return known;
        }

        // BackendHandle is null before decoding, a Sound after success, or the DecodeFailed
        // marker. Data of 12 bytes or fewer returns null without a log entry or marker, so it is
        // checked again next time.
        if (clip.BackendHandle is DecodeFailed || clip.Data is not { Length: > 12 } data)
        {
            return null;
        }

        string? type = FileType(data);
        var wave = type is null ? default : Rl.LoadWaveFromMemory(type, data);
        if (type is null || !Rl.IsWaveValid(wave))
        {
            log.Error($"audio clip '{clip.Name}' is not a readable WAV or OGG file");
            // The marker stops later plays from decoding the same bytes and logging the error
            // again.
            clip.BackendHandle = DecodeFailed.Instance;
            return null;
        }
        var sound = Rl.LoadSoundFromWave(wave);
        // The sound has its own copy of the samples, so the wave can be freed at once.
        Rl.UnloadWave(wave);
        clip.BackendHandle = sound;
        clips.Add(clip);
        return sound;
    }

    /// <summary>
    /// Looks only at the first four bytes, which Decode's length check guarantees exist. A RIFF
    /// file that is not audio still yields .wav and is left for IsWaveValid to reject.
    /// </summary>
    private static string? FileType(byte[] data) => (data[0], data[1], data[2], data[3]) switch
    {
        ((byte)'R', (byte)'I', (byte)'F', (byte)'F') => ".wav",
        ((byte)'O', (byte)'g', (byte)'g', (byte)'S') => ".ogg",
        _ => null,
    };

    private sealed class DecodeFailed
    {
        public static readonly DecodeFailed Instance = new();
    }
}
