using System.Text;
using BenchmarkDotNet.Attributes;
using QZ.Client.resources;

namespace QZ.Resources.Bench;

/// The path CRC's table algorithm against System.IO.Hashing's CRC-32 on the same bytes.
[ShortRunJob]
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
            text.Append("Assets/GameMain/QZ/Res/AllPrefabs/player1001.prefab/");
        data = Encoding.UTF8.GetBytes(text.ToString(0, Bytes));
        uint ours = Crc32.Compute(data);
        uint theirs = System.IO.Hashing.Crc32.HashToUInt32(data);
        if (ours != theirs)
            throw new InvalidOperationException($"CRC mismatch: {ours:X8} vs {theirs:X8}");
    }

    [Benchmark(Baseline = true)]
    public uint SystemIoHashing() => System.IO.Hashing.Crc32.HashToUInt32(data);

    [Benchmark]
    public uint TableAlgorithm() => Crc32.Compute(data);
}
