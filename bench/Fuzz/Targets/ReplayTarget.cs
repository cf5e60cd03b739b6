/*
 * Fuzzes ReplayFile.Parse with mutations of eight recordings that the constructor plays into a
 * ReplayRecorder and writes out. Mutate recomputes the trailing SHA-256 digest on about nine in
 * ten results and leaves the rest as mutated, so both sides of the digest check are tried. A
 * ReplayFormatException counts as a refusal.
 */
using System.Security.Cryptography;
using QZ.Client.run.replay;

namespace QZ.Fuzz.Targets;

/// Replay files. Most mutations are resealed with a fresh checksum, as a hand-made file would
/// be, so the reader's checks behind the checksum are reached.
public sealed class ReplayTarget : FuzzTarget
{
    private readonly List<byte[]> seeds = [];

    public ReplayTarget(int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 8; i++)
        {
            var recorder = new ReplayRecorder();
            int ticks = random.Next(0, 4000);
            float x = 0, y = 0;
            // The direction holds until a one in 30 draw changes it, and a choice comes about once
            // in 200 ticks, so 3000 ticks give roughly 100 changes and 15 choices. With zero ticks
            // the recording is empty.
            for (int t = 0; t < ticks; t++)
            {
                if (random.Next(30) == 0)
                {
                    x = random.NextSingle() * 2 - 1;
                    y = random.NextSingle() * 2 - 1;
                }
                if (random.Next(200) == 0)
                {
                    recorder.Choice((byte)random.Next(1, 12));
                }

                recorder.Tick(x, y);
            }
            seeds.Add(recorder.Finish(7001 + i % 3, 1 + i % 5, 1001, random.Next(), SHA256.HashData(BitConverter.GetBytes(i)), 50,
                new QZ.Engine.Time.WorldClock(i * 100, i * 80, i * 1.6, i * 1.7, i * 1.6, 0.01, 1 / 60f, 1 / 60f, 1)).Write());
        }
    }

    public override string Name => "replay";

    public override IReadOnlyList<byte[]> Seeds => seeds;

    protected override IReadOnlyList<byte[]> Dictionary { get; } =
        ["QZRP"u8.ToArray(), [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF], [0x80, 0x80, 0x80, 0x80, 0x80, 0x01], [0xFF, 0xFF, 0xFF, 0x7F], [0, 0]];

    public override byte[] Mutate(Random random, int index)
    {
        byte[] data = base.Mutate(random, index);
        // Data shorter than the digest has no room for one, and slicing it would throw. At exactly
        // DigestBytes the hash is taken over zero bytes.
        if (random.Next(10) != 0 && data.Length >= ReplayFile.DigestBytes)
        {
            SHA256.HashData(data.AsSpan(0, data.Length - ReplayFile.DigestBytes), data.AsSpan(data.Length - ReplayFile.DigestBytes));
        }
        return data;
    }

    public override void Read(int seedIndex, byte[] input) => ReplayFile.Parse(input);

    public override bool IsRefusal(Exception e) => e is ReplayFormatException;
}
