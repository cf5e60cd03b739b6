namespace QZ.Protocol.Nrbf;

/// Bounds on what a stream may ask the reader to allocate.
public sealed class NrbfReaderOptions
{
    public static NrbfReaderOptions Default { get; } = new();

    /// Largest array length accepted; a list's capacity counts, not its size.
    public int MaxArrayLength { get; init; } = 1 << 20;

    /// Deepest nesting of records written in place of a reference.
    public int MaxDepth { get; init; } = 32;

    /// Array entries and member values a stream may declare in all, per byte of the stream.
    /// A run of nulls costs two bytes however long it is, so without a budget tied to the
    /// input a few kilobytes could ask for gigabytes. Every real item costs at least a byte
    /// and a list's unused capacity is at most its size again, so two would do; the rest is
    /// headroom.
    public int SlotsPerByte { get; init; } = 8;

    /// Slots every stream may use whatever its length, for small lists with spare capacity.
    public int BaseSlots { get; init; } = 4096;
}
