using System.Text;
using BenchmarkDotNet.Attributes;
using QZ.Client.resources;
using QZ.Engine.Bundles;

namespace QZ.Resources.Bench;

/// The path CRC as the client computes it, against the byte-at-a-time table algorithm it used
/// before (kept here as the baseline) on the same bytes.
[MemoryDiagnoser]
public class CrcBenchmarks
{
    private byte[] data = [];

    [Params(56, 65536)]
    public int Bytes;

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder();
        while (text.Length < Bytes)
        {
            text.Append("Assets/GameMain/QZ/Res/AllPrefabs/player1001.prefab/");
        }

        data = Encoding.UTF8.GetBytes(text.ToString(0, Bytes));
        uint ours = Crc32.Compute(data);
        uint table = TableAlgorithm();
        if (ours != table)
        {
            throw new InvalidOperationException($"CRC mismatch: {ours:X8} vs {table:X8}");
        }
    }

    [Benchmark(Baseline = true)]
    public uint TableAlgorithm()
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc = BundleChecksum.Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    [Benchmark]
    public uint PathCrc() => Crc32.Compute(data);
}
