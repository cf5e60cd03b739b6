namespace QZ.Protocol.Nrbf;

/// Member layout of a class record, shared by later records of the same class.
internal sealed class NrbfClassInfo
{
    public NrbfClassInfo(string name, string[] memberNames, NrbfBinaryType[] types, object?[] extra, string? library)
    {
        Name = name;
        MemberNames = memberNames;
        Types = types;
        Extra = extra;
        Library = library;
        PrimitiveTypes = new NrbfPrimitiveType?[types.Length];
        for (int i = 0; i < types.Length; i++)
        {
            if (types[i] == NrbfBinaryType.Primitive)
            {
                PrimitiveTypes[i] = (NrbfPrimitiveType)extra[i]!;
            }
        }
    }

    /// Per member: its primitive type when it is declared as a primitive, else null; read
    /// once per class instead of once per record.
    public NrbfPrimitiveType?[] PrimitiveTypes { get; }

    public string Name { get; }

    public string[] MemberNames { get; }

    public NrbfBinaryType[] Types { get; }

    /// Per member: the primitive type, the system class name or a `NrbfClassTypeInfo`.
    public object?[] Extra { get; }

    /// Null for a system class.
    public string? Library { get; }

    /// The record schema this layout last passed the check for. Records of one class share
    /// their layout, and checking a long class name again for each would cost the square.
    public NrbfTypeSchema? CheckedAs { get; set; }
}

/// A library record's name, kept under its id beside the objects.
internal sealed record NrbfLibrary(string Name);

/// A class named with its library, as a member type.
internal readonly record struct NrbfClassTypeInfo(string Name, string Library);

/// A member or item as read: a string written in place, a reference to another record by
/// object id, null, or (for primitive members only) the primitive's bits. Kept unboxed, since
/// a table holds thousands of numbers and references.
internal readonly struct NrbfSlot
{
    private static readonly object referenceMarker = new();

    private NrbfSlot(object? value, long bits)
    {
        Value = value;
        Bits = bits;
    }

    public static NrbfSlot Null => default;

    /// A string, the reference marker, or null.
    public object? Value { get; }

    /// The referenced id, or a primitive's value: integers as they are, a float's or double's
    /// bit pattern, a bool as 0 or 1.
    public long Bits { get; }

    public bool IsReference => ReferenceEquals(Value, referenceMarker);

    public int ReferenceId => (int)Bits;

    public static NrbfSlot Text(string text) => new(text, 0);

    public static NrbfSlot Reference(int id) => new(referenceMarker, id);

    public static NrbfSlot Primitive(long bits) => new(null, bits);
}

/// What the reader made of a class or array record, kept on the record itself so a
/// reference costs one lookup by id.
internal abstract class NrbfObjectRecord
{
    protected NrbfObjectRecord(int id)
    {
        Id = id;
    }

    public int Id { get; }

    /// The schema the record was mapped as, once it has been.
    public NrbfTypeSchema? ResolvedAs { get; set; }

    public object? ResolvedValue { get; set; }

    /// True while its members are being mapped: a reference back to it is a cycle.
    public bool Resolving { get; set; }
}

internal sealed class NrbfClassRecord : NrbfObjectRecord
{
    public NrbfClassRecord(int id, NrbfClassInfo info, NrbfSlot[] values)
        : base(id)
    {
        Info = info;
        Values = values;
    }

    public NrbfClassInfo Info { get; }

    /// Primitives, strings, references or null, in member order.
    public NrbfSlot[] Values { get; }
}

internal enum NrbfArrayKind
{
    Primitive,
    String,
    Class,
}

internal sealed class NrbfArrayRecord : NrbfObjectRecord
{
    public NrbfArrayRecord(int id, NrbfArrayKind kind)
        : base(id)
    {
        Kind = kind;
    }

    public NrbfArrayKind Kind { get; }

    public NrbfPrimitiveType Primitive { get; init; }

    /// Element class of a class array.
    public NrbfClassTypeInfo Element { get; init; }

    /// A typed array (int[], float[], ...) for primitive arrays.
    public Array? Primitives { get; init; }

    /// Strings, references or null for string and class arrays.
    public NrbfSlot[]? Items { get; init; }

    public int Length => Primitives?.Length ?? Items!.Length;
}
