/*
 * Fuzzes the object-graph reader with seeds from SeedCorpus, each of which brings its own Read, so
 * seedIndex decides how an input is read. The bytes array keeps the order of seeds, and one index
 * serves both.
 */
using QZ.Protocol.Nrbf;

namespace QZ.Fuzz.Targets;

/// The binary object-graph reader, with the structure-aware mutator of its records.
public sealed class NrbfTarget : FuzzTarget
{
    private readonly IReadOnlyList<FuzzSeed> seeds;
    private readonly byte[][] bytes;
    private Mutator? mutator;
    private Random? mutatorRandom;

    public NrbfTarget(int seed)
    {
        seeds = SeedCorpus.Build(seed);
        bytes = seeds.Select(s => s.Bytes).ToArray();
    }

    public override string Name => "nrbf";

    public override IReadOnlyList<byte[]> Seeds => bytes;

    public IReadOnlyList<FuzzSeed> Shapes => seeds;

    public override void Read(int seedIndex, byte[] input) => seeds[seedIndex].Read(input);

    public override bool IsRefusal(Exception e) => e is NrbfFormatException;

    public override byte[] Mutate(Random random, int index)
    {
        // A mutator is tied to the Random it was built with, so it is reused only while the caller
        // passes that same instance.
        if (!ReferenceEquals(random, mutatorRandom))
        {
            mutator = new Mutator(random, seeds);
            mutatorRandom = random;
        }
        return mutator!.Mutate(index);
    }
}
