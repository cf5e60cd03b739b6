/*
 * Checks when an audio source stops reporting that it plays, with no audio output available. The
 * clips are a generated silent WAV and one made from a bare length, and world time, advanced by
 * the tests, decides when a clip is over.
 */
using QZ.Engine.Audio;

namespace QZ.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static byte[] Wav(double seconds)
    {
        const int rate = 8000;
        // The format is 8-bit mono, so one sample is one byte and 0.5 s gives 4000 bytes after the
        // 44-byte header.
        int bytes = (int)(rate * seconds);
        var data = new byte[44 + bytes];
        System.Text.Encoding.ASCII.GetBytes("RIFF").CopyTo(data, 0);
        // The RIFF size leaves out its own first 8 bytes, hence 36 rather than 44.
        BitConverter.GetBytes(36 + bytes).CopyTo(data, 4);
        System.Text.Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(data, 8);
        BitConverter.GetBytes(16).CopyTo(data, 16);
        BitConverter.GetBytes((short)1).CopyTo(data, 20);
        BitConverter.GetBytes((short)1).CopyTo(data, 22);
        BitConverter.GetBytes(rate).CopyTo(data, 24);
        BitConverter.GetBytes(rate).CopyTo(data, 28);
        BitConverter.GetBytes((short)1).CopyTo(data, 32);
        BitConverter.GetBytes((short)8).CopyTo(data, 34);
        System.Text.Encoding.ASCII.GetBytes("data").CopyTo(data, 36);
        BitConverter.GetBytes(bytes).CopyTo(data, 40);
        return data;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ASilentSourceStopsPlayingWhenItsClipEndsUnlessItLoops(bool loop, bool playingAfter)
    {
        var world = new World();
        var source = world.Create("sfx").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromWav("hit", Wav(0.5));
        source.Loop = loop;
        Assert.Equal(0.5, source.Clip.Length, 6);

        source.Play();
        world.RunFor(0.4);
        Assert.True(source.IsPlaying);
        // The total is now 0.6 s, past the 0.5 s clip, so just the looping source still plays.
        world.RunFor(0.2);

        Assert.Equal(playingAfter, source.IsPlaying);
        Assert.False(world.Audio.Available);
    }

    [Fact]
    public void DeactivatingTheObjectStopsTheSource()
    {
        var world = new World();
        var source = world.Create("bgm").AddComponent<AudioSource>();
        source.Clip = new AudioClip("bgm", null, 60);
        source.Play();

        // The world is not stepped and the clip lasts 60 s, so only the deactivation can have
        // stopped the source.
        source.Owner.SetActive(false);

        Assert.False(source.IsPlaying);
    }
}
