/*
 * Plays sources through RaylibAudioDevice on a machine with or without a sound card. The clip is a
 * WAV built in memory, world time is advanced by RunFor, and device.Tick follows so the device can
 * catch up with the sources. Play state is noted along the way and asserted at the end, together
 * with the errors logged.
 */
using System.Buffers.Binary;
using QZ.Engine;
using QZ.Engine.Audio;
using QZ.Engine.Logging;
using QZ.Engine.Raylib;

using QZ.Tests.Shared.Window;

namespace QZ.Engine.Raylib.Tests;

// Raylib has one audio device per process, which the in-process window's host opens and closes too.
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioDeviceTests
{
    /// A mono 16-bit PCM WAV of silence.
    private static byte[] Wav(double seconds, int rate = 8000)
    {
        // Half a second at 8000 Hz gives 4000 samples, so 8000 data bytes after a 44-byte header.
        // The new array is all zeros, which is silence in signed 16-bit PCM.
        int samples = (int)(seconds * rate);
        var wav = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out its own first 8 bytes: 8036 for a file of 8044.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), rate);
        // Bytes per second: one channel of two-byte samples.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), samples * 2);
        return wav;
    }

    // Whether or not this machine has a sound card, every call is safe and sources keep time.
    [Fact]
    public void SourcesPlayAndStopWithOrWithoutAnOutput()
    {
        var sink = new MemoryLogSink();
        using var device = new RaylibAudioDevice(new Log(null, sink));
        var world = new World { Audio = device };
        var clip = AudioClip.FromWav("beep", Wav(0.5));
        // These bytes are no WAV, so a working output has to reject them without disturbing the
        // source's main clip.
        var garbage = new AudioClip("garbage", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14], 1);
        var source = world.Create("Source").AddComponent<AudioSource>();
        source.Clip = clip;

        source.Play();
        source.PlayOneShot(garbage);
        source.Volume = 0.5f;
        // 0.25 s into a 0.5 s clip it still plays; the next 0.5 s brings it to 0.75 s, past the
        // end.
        world.RunFor(0.25);
        device.Tick();
        bool midway = source.IsPlaying;
        world.RunFor(0.5);
        device.Tick();
        bool after = source.IsPlaying;
        // A looping source is still playing when its clip is released, so both Release and the
        // Stop after it are tried on a clip in use.
        source.Loop = true;
        source.Play();
        device.Tick();
        device.Release(clip);
        source.Stop();

        Assert.True(midway);
        Assert.False(after);
        Assert.False(source.IsPlaying);
        // With an output the garbage clip logs one error; without one nothing may be logged as an
        // error.
        Assert.Equal(device.Available ? 1 : 0, sink.Messages(LogLevel.Error).Count);
    }
}
