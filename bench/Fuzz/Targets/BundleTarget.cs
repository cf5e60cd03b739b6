/*
 * Fuzzes BundleFile.Parse with mutated copies of twelve bundles that the constructor builds
 * through BundleFile.Write. Mutate takes bytes from the base mutator and passes about nine in ten
 * through Reseal, which edits them in place. Read parses the result, and IsRefusal tells a
 * BundleFormatException from other exceptions. Reseal carries its own copy of the index layout, so
 * a change to the bundle format has to be made there too.
 */
using System.Buffers.Binary;
using QZ.Engine.Bundles;

namespace QZ.Fuzz.Targets;

/// The bundle container. Most mutations are resealed (index and payload checksums written
/// anew where the mutated index puts them), so the checks past the checksums are reached.
public sealed class BundleTarget : FuzzTarget
{
    private readonly List<byte[]> seeds = [];

    public BundleTarget(int seed)
    {
        var random = new Random(seed);
        string[] names = ["Assets/GameMain/QZ/Res/AllPrefabs/uiBossKH.prefab", "a", "Res/Imgs/prop/prop1001.png", "青云山.txt", "Assets/x.skel.json"];
        for (int i = 0; i < 12; i++)
        {
            // Seed i holds the first i % 5 + 1 names, so i = 7 gives three assets. The query is
            // lazy: payloads of 0 to 199 bytes are drawn from random while BundleFile.Write
            // enumerates it.
            var assets = names.Take(i % names.Length + 1).Select(n =>
            {
                byte[] payload = new byte[random.Next(0, 200)];
                random.NextBytes(payload);
                return (n, (BundleAssetType)Enum.GetValues<BundleAssetType>()[random.Next(Enum.GetValues<BundleAssetType>().Length)], payload);
            });
            seeds.Add(BundleFile.Write(assets));
        }
    }

    public override string Name => "bundle";

    public override IReadOnlyList<byte[]> Seeds => seeds;

    protected override IReadOnlyList<byte[]> Dictionary { get; } =
        ["QZAB"u8.ToArray(), [1, 0, 0, 0], [0, 0, 0, 0, 0, 0, 0, 0x80], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F], [0xFF, 0xFF], [0xC3, 0x28], [0, 4]];

    public override byte[] Mutate(Random random, int index)
    {
        byte[] data = base.Mutate(random, index);
        if (random.Next(10) != 0)
        {
            Reseal(data, random.Next(2) == 0);
        }
        return data;
    }

    public override void Read(int seedIndex, byte[] input) => BundleFile.Parse(input);

    public override bool IsRefusal(Exception e) => e is BundleFormatException;

    // Walks the index as the reader will and writes the checksums it will look for.
    private static void Reseal(byte[] data, bool payloads)
    {
        if (data.Length < 12)
        {
            return;
        }
        int count = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
        int pos = 12;
        var entries = new List<(int At, long Offset, int Length)>();
        for (int i = 0; i < count && i < 4096; i++)
        {
            if (data.Length - pos < 2)
            {
                return;
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(pos));
            pos += 2;
            // After the name come 17 bytes: a single byte, an 8-byte offset, a 4-byte length and a
            // 4-byte checksum. With the name "a" an entry takes 2 + 1 + 17 = 20 bytes.
            if (data.Length - pos < nameLength + 17)
            {
                return;
            }
            pos += nameLength + 1;
            entries.Add((pos + 12, BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(pos)), BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 8))));
            pos += 16;
        }
        if (data.Length - pos < 4)
        {
            return;
        }
        int payloadStart = pos + 4;
        if (payloads)
        {
            foreach (var (at, offset, length) in entries)
            {
                // The length is subtracted from the space left, not added to the offset, so huge
                // mutated values cannot overflow, and an offset that passes fits the int cast.
                if (offset >= 0 && length >= 0 && offset <= data.Length - payloadStart - length)
                {
                    BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at), BundleChecksum.Compute(data.AsSpan(payloadStart + (int)offset, length)));
                }
            }
        }
        // This has to come last, because the payload checksums written above lie inside the bytes
        // hashed here.
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(pos), BundleChecksum.Compute(data.AsSpan(0, pos)));
    }
}
