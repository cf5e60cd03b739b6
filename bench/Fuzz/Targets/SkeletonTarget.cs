/*
 * Fuzzes SkeletonData.Parse with mutations of the skeleton files found under content/art/chars,
 * using the shared JSON tokens as dictionary; a SkeletonFormatException counts as a refusal, and
 * other exceptions do not.
 */
using QZ.Engine.Animation;

namespace QZ.Fuzz.Targets;

/// Skeleton files, seeded with the art's own characters.
public sealed class SkeletonTarget : FuzzTarget
{
    public override string Name => "skeleton";

    public override IReadOnlyList<byte[]> Seeds { get; } = RepoFiles.ReadAll("content/art/chars", "*.skel.json", 6);

    public override long AllocationBytesPerInputByte => 64;

    protected override IReadOnlyList<byte[]> Dictionary => JsonTokens.All;

    public override void Read(int seedIndex, byte[] input) => SkeletonData.Parse(input, "fuzz.skel.json");

    public override bool IsRefusal(Exception e) => e is SkeletonFormatException;
}
