namespace QZ.Fuzz;

/// One parser of outside input under fuzz: its valid seeds, how an input is read, which
/// exceptions are the parser's own refusals, and how much it may allocate.
public abstract class FuzzTarget
{
    public abstract string Name { get; }

    /// Valid inputs; each must read without a refusal.
    public abstract IReadOnlyList<byte[]> Seeds { get; }

    /// Reads `input`, a mutation of seed `seedIndex`; throws the parser's refusal or returns.
    public abstract void Read(int seedIndex, byte[] input);

    /// True for an exception the parser documents as its refusal of bad input.
    public abstract bool IsRefusal(Exception e);

    /// Allocation allowed whatever the input (tables, buffers, a list's spare capacity).
    public virtual long BaseAllocationBytes => 1 << 20;

    /// Allocation allowed per byte of input.
    public virtual long AllocationBytesPerInputByte => 1024;

    public long AllocationLimit(int inputLength) => BaseAllocationBytes + AllocationBytesPerInputByte * inputLength;

    /// Tokens worth inserting for this format (delimiters, keywords, numbers at the edges).
    protected virtual IReadOnlyList<byte[]> Dictionary => [];

    /// A mutated copy of seed `index`.
    public virtual byte[] Mutate(Random random, int index) => ByteMutator.Mutate(random, Seeds, index, Dictionary);
}
