/*
 * Runs an input through two packet readers in turn, PacketReader.ReadPacket over a read-only
 * stream and then EncodeTool.DecodePacket over a byte list, and hands the bodies they return to
 * EncodeTool.DecodeMsg. Each loop ends at the first null, while an exception leaves Read at once.
 * The seeds are valid packets made with the encoding half of EncodeTool.
 */
using QZ.Protocol;

namespace QZ.Fuzz.Targets;

/// Packet framing as both ends read it: the server's stream reader with its body cap and the
/// client's receive cache, each packet decoded into a message.
public sealed class PacketTarget : FuzzTarget
{
    public const int MaxBody = 64 * 1024;

    private static readonly Action<string> quiet = _ => { };

    private readonly List<byte[]> seeds = [];

    public PacketTarget(int seed)
    {
        var random = new Random(seed);
        string[] texts = ["", "1001", "7001;2;1001", "青云山/1,2@3:4", new string('x', 300)];
        for (int i = 0; i < 16; i++)
        {
            var stream = new MemoryStream();
            // One to four packets are written back to back, so the seeds also exercise finding
            // where one packet ends and the next begins.
            int packets = 1 + random.Next(4);
            for (int p = 0; p < packets; p++)
            {
                object? value = random.Next(3) switch
                {
                    0 => null,
                    1 => random.Next(int.MinValue, int.MaxValue),
                    _ => texts[random.Next(texts.Length)],
                };
                stream.Write(EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(random.Next(1, 40), random.Next(0, 20), value))));
            }
            seeds.Add(stream.ToArray());
        }
    }

    public override string Name => "packet";

    public override IReadOnlyList<byte[]> Seeds => seeds;

    // A stated length up to the cap is taken before the body arrives.
    public override long BaseAllocationBytes => (1 << 20) + MaxBody;

    /// <summary>
    /// Read as little-endian integers, [0, 0, 1, 0] is 65536, exactly MaxBody, and [1, 0, 1, 0] is
    /// 65537, one past it.
    /// </summary>
    protected override IReadOnlyList<byte[]> Dictionary { get; } =
    [
        [0, 0, 0, 0], [0xFF, 0xFF, 0xFF, 0xFF], [0xFF, 0xFF, 0xFF, 0x7F], [0, 0, 1, 0], [1, 0, 1, 0], [8, 0, 0, 0],
        [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0], [6, 1, 0, 0, 0], [0x0B],
    ];

    public override void Read(int seedIndex, byte[] input)
    {
        using var stream = new MemoryStream(input, writable: false);
        while (PacketReader.ReadPacket(stream, MaxBody) is { } body)
        {
            EncodeTool.DecodeMsg(body, quiet);
        }

        // DecodePacket has to take each packet off this list, or the loop would not end. The list
        // is a copy, so input stays unchanged.
        var cache = new List<byte>(input);
        while (EncodeTool.DecodePacket(cache) is { } packet)
        {
            EncodeTool.DecodeMsg(packet, quiet);
        }
    }

    public override bool IsRefusal(Exception e) => e is InvalidDataException or EndOfStreamException;
}
