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
    }

    public string Name { get; }

    public string[] MemberNames { get; }

    public NrbfBinaryType[] Types { get; }

    /// Per member: the primitive type, the system class name or a `NrbfClassTypeInfo`.
    public object?[] Extra { get; }

    /// Null for a system class.
    public string? Library { get; }
}

/// A class named with its library, as a member type.
internal readonly record struct NrbfClassTypeInfo(string Name, string Library);

/// A member or item that points at another record by object id.
internal readonly record struct NrbfReference(int Id);

internal sealed class NrbfClassRecord
{
    public NrbfClassRecord(int id, NrbfClassInfo info, object?[] values)
    {
        Id = id;
        Info = info;
        Values = values;
    }

    public int Id { get; }

    public NrbfClassInfo Info { get; }

    /// Boxed primitives, strings, references or null, in member order.
    public object?[] Values { get; }
}

internal enum NrbfArrayKind
{
    Primitive,
    String,
    Class,
}

internal sealed class NrbfArrayRecord
{
    public NrbfArrayRecord(int id, NrbfArrayKind kind)
    {
        Id = id;
        Kind = kind;
    }

    public int Id { get; }

    public NrbfArrayKind Kind { get; }

    public NrbfPrimitiveType Primitive { get; init; }

    /// Element class of a class array.
    public NrbfClassTypeInfo Element { get; init; }

    /// A typed array (int[], float[], ...) for primitive arrays.
    public Array? Primitives { get; init; }

    /// Strings, references or null for string and class arrays.
    public object?[]? Items { get; init; }

    public int Length => Primitives?.Length ?? Items!.Length;
}
