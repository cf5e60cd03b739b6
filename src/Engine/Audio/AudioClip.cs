namespace QZ.Engine.Audio;

/// A sound: its encoded bytes (WAV or OGG) and length. A backend keeps its decoded copy in
/// <see cref="BackendHandle"/>.
public sealed class AudioClip
{
    public AudioClip(string name, byte[]? data, double lengthSeconds)
    {
        Name = name;
        Data = data;
        Length = Math.Max(0, lengthSeconds);
    }

    public string Name { get; }

    /// Encoded file bytes; null for a silent placeholder.
    public byte[]? Data { get; }

    /// Duration in seconds.
    public double Length { get; }

    /// Slot for the audio backend's own sound object.
    public object? BackendHandle { get; set; }

    /// A clip whose length is read from a PCM WAV header; other data gets length 0.
    public static AudioClip FromWav(string name, byte[] data) => new(name, data, WavLength(data));

    private static double WavLength(byte[] data)
    {
        // RIFF header, then chunks; "fmt " gives the byte rate, "data" the size.
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F')
        {
            return 0;
        }

        int byteRate = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            int size = BitConverter.ToInt32(data, pos + 4);
            if (size < 0)
            {
                return 0;
            }

            if (data[pos] == 'f' && data[pos + 1] == 'm' && data[pos + 2] == 't' && pos + 20 <= data.Length)
            {
                byteRate = BitConverter.ToInt32(data, pos + 16);
            }
            else if (data[pos] == 'd' && data[pos + 1] == 'a' && data[pos + 2] == 't' && data[pos + 3] == 'a')
            {
                return byteRate > 0 ? (double)Math.Min(size, data.Length - pos - 8) / byteRate : 0;
            }

            pos += 8 + size + (size & 1);
        }
        return 0;
    }
}
