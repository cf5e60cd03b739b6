namespace QZ.Protocol.Nrbf;

/// Bounds on what a stream may ask the reader to allocate.
public sealed class NrbfReaderOptions
{
    public static NrbfReaderOptions Default { get; } = new();

    /// Largest array length accepted; a list's capacity counts, not its size.
    public int MaxArrayLength { get; init; } = 1 << 20;

    /// Deepest nesting of records written in place of a reference.
    public int MaxDepth { get; init; } = 32;
}
