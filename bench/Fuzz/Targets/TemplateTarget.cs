using QZ.Engine.Templates;

namespace QZ.Fuzz.Targets;

/// Object templates as the loader parses them, seeded with the authored window templates.
public sealed class TemplateTarget : FuzzTarget
{
    public override string Name => "template";

    public override IReadOnlyList<byte[]> Seeds { get; } = RepoFiles.ReadAll("content", "*.prefab", 12);

    // The document object model of a text keeps a few copies of it.
    public override long AllocationBytesPerInputByte => 64;

    protected override IReadOnlyList<byte[]> Dictionary => JsonTokens.All;

    public override void Read(int seedIndex, byte[] input) => TemplateDocument.Parse(input, "fuzz");

    public override bool IsRefusal(Exception e) => e is TemplateFormatException;
}
