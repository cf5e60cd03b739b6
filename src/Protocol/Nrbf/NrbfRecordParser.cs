/*
 * Walks the stream once from header to end marker and files what it finds in one table by object
 * id, leaving references as bare ids for NrbfReader to follow. Parse loops over ReadTopRecord,
 * which hands class and array records to ReadObjectRecord. Their members and items come from
 * ReadValue, which calls ReadObjectRecord again for a record written in place, so nesting in the
 * stream becomes recursion here. The methods share the input's position, the class layouts, the
 * nesting depth and the slot budget. They must consume fields in exactly the order of the format,
 * since one misread byte shifts all that follows.
 */
namespace QZ.Protocol.Nrbf;

/// First pass of the reader: splits a stream into records by object id, without looking at
/// what types they name. Refuses record kinds that none of our shapes use.
internal sealed class NrbfRecordParser
{
    private readonly NrbfInput input;
    private readonly NrbfReaderOptions options;
    /// <summary>
    /// Class layouts by the id of the record that spelled them out. ClassWithId records look here
    /// and add nothing, so they must name a full class record.
    /// </summary>
    private readonly Dictionary<int, NrbfClassInfo> metadata = new();
    private int depth;
    private long slotsLeft;

    private NrbfRecordParser(byte[] data, NrbfReaderOptions options)
    {
        input = new NrbfInput(data);
        this.options = options;
        // Sized for the usual density of a table (a record or string per few dozen bytes), so
        // the map is not rebuilt as it grows; bounded by the input's own length.
        Objects = new NrbfObjectTable(Math.Min(data.Length / 32, options.MaxArrayLength));
        // With the default options a stream of 1000 bytes gets 4096 + 1000 * 8 = 12096 slots. The
        // cast keeps the product from overflowing an int.
        slotsLeft = options.BaseSlots + (long)data.Length * options.SlotsPerByte;
    }

    public int RootId { get; private set; }

    /// Class records, array records, strings and libraries (as `NrbfLibrary`) by object id:
    /// the two share one id space.
    public NrbfObjectTable Objects { get; }

    public static NrbfRecordParser Parse(byte[] data, NrbfReaderOptions options)
    {
        var parser = new NrbfRecordParser(data, options);
        parser.RootId = NrbfHeader.Read(parser.input);
        while (parser.input.PeekByte() != (byte)NrbfRecordType.MessageEnd)
        {
            parser.ReadTopRecord();
        }
        NrbfHeader.ReadEnd(parser.input);
        return parser;
    }

    private void ReadTopRecord()
    {
        // Taken before the type byte, so an error names the offset where the record begins.
        int at = input.Position;
        var type = (NrbfRecordType)input.ReadByte();
        if (type == NrbfRecordType.BinaryLibrary)
        {
            ReadLibrary();
        }
        else if (type == NrbfRecordType.BinaryObjectString)
        {
            ReadString();
        }
        else if (!ReadObjectRecord(type))
        {
            throw Unexpected(type, at);
        }
    }

    /// Class and array records; false for any other record type.
    private bool ReadObjectRecord(NrbfRecordType type)
    {
        switch (type)
        {
            case NrbfRecordType.ClassWithId:
                ReadClassWithId();
                return true;
            case NrbfRecordType.SystemClassWithMembersAndTypes:
                ReadClass(system: true);
                return true;
            case NrbfRecordType.ClassWithMembersAndTypes:
                ReadClass(system: false);
                return true;
            case NrbfRecordType.BinaryArray:
                ReadBinaryArray();
                return true;
            case NrbfRecordType.ArraySinglePrimitive:
                ReadPrimitiveArray();
                return true;
            case NrbfRecordType.ArraySingleString:
                ReadStringArray();
                return true;
            default:
                return false;
        }
    }

    private void ReadLibrary()
    {
        int id = input.ReadInt32();
        string name = input.ReadString();
        // The id is tested first because the table would use a negative id as an array index.
        if (id <= 0 || !Objects.TryAdd(id, new NrbfLibrary(name)))
        {
            throw new NrbfFormatException($"库记录编号无效或重复 {id}");
        }
    }

    private string ReadString()
    {
        int id = input.ReadInt32();
        string text = input.ReadString();
        // Registered even when the string stands in a member's place, so that later references can
        // find it.
        Add(id, text);
        return text;
    }

    private void ReadClassWithId()
    {
        int id = input.ReadInt32();
        int metadataId = input.ReadInt32();
        if (!metadata.TryGetValue(metadataId, out NrbfClassInfo? info))
        {
            throw new NrbfFormatException($"引用了不存在的类元数据 {metadataId}");
        }
        ReadClassValues(id, info);
    }

    private void ReadClass(bool system)
    {
        int id = input.ReadInt32();
        string name = input.ReadString();
        // A member takes at least 2 bytes: the length byte of its name and its type byte.
        int count = input.ReadCount("成员", 2);
        var names = new string[count];
        for (int i = 0; i < count; i++)
        {
            names[i] = input.ReadString();
        }
        var types = new NrbfBinaryType[count];
        for (int i = 0; i < count; i++)
        {
            types[i] = (NrbfBinaryType)input.ReadByte();
        }
        // The format groups the descriptions: all names, then all types, then the additional info.
        // Hence three loops instead of one.
        var extra = new object?[count];
        for (int i = 0; i < count; i++)
        {
            extra[i] = ReadAdditionalInfo(types[i]);
        }
        // A system class has no library id in the stream; reading one would swallow the first
        // bytes of its values.
        string? library = system ? null : LibraryName(input.ReadInt32());
        var info = new NrbfClassInfo(name, names, types, extra, library);
        // Stored before the values are read, so a member written in place can already refer to
        // this layout.
        metadata[id] = info;
        ReadClassValues(id, info);
    }

    /// <summary>
    /// The boxed type returned depends on the member type, and NrbfClassInfo and NrbfReader cast it
    /// back on that basis. String and string array members have no bytes here, so null means
    /// nothing was read.
    /// </summary>
    private object? ReadAdditionalInfo(NrbfBinaryType type)
    {
        switch (type)
        {
            case NrbfBinaryType.Primitive:
            case NrbfBinaryType.PrimitiveArray:
                return ReadPrimitiveType();
            case NrbfBinaryType.SystemClass:
                return input.ReadString();
            case NrbfBinaryType.Class:
                return new NrbfClassTypeInfo(input.ReadString(), LibraryName(input.ReadInt32()));
            case NrbfBinaryType.String:
            case NrbfBinaryType.StringArray:
                return null;
            default:
                throw new NrbfFormatException($"不支持的成员类型 {(byte)type}");
        }
    }

    /// <summary>
    /// Lets six types through. The default arms in ReadPrimitiveArray rely on this: after it, 4
    /// bytes can only mean Int32, UInt32 or Single, and the last reader can only be for Double.
    /// </summary>
    private NrbfPrimitiveType ReadPrimitiveType()
    {
        var type = (NrbfPrimitiveType)input.ReadByte();
        return type switch
        {
            NrbfPrimitiveType.Boolean or NrbfPrimitiveType.Int32 or NrbfPrimitiveType.UInt32
                or NrbfPrimitiveType.Int64 or NrbfPrimitiveType.Single or NrbfPrimitiveType.Double => type,
            _ => throw new NrbfFormatException($"不支持的基本类型 {(byte)type}"),
        };
    }

    /// <summary>
    /// The library record must already have been read, so a class cannot name a library that comes
    /// after it.
    /// </summary>
    private string LibraryName(int id) =>
        Objects.TryGetValue(id, out object? found) && found is NrbfLibrary library ? library.Name : throw new NrbfFormatException($"引用了不存在的库 {id}");

    private void ReadClassValues(int id, NrbfClassInfo info)
    {
        // Registered before its members are read, so a member written in place cannot reuse the id.
        Spend(info.Types.Length, input.Position);
        var values = new NrbfSlot[info.Types.Length];
        // The record holds the same array that the loop below fills, so it is incomplete in the
        // table until the loop ends.
        Add(id, new NrbfClassRecord(id, info, values));
        NrbfPrimitiveType?[] primitives = info.PrimitiveTypes;
        for (int i = 0; i < values.Length; i++)
        {
            // A primitive member is stored as raw bytes with no record type in front; any other
            // member starts with a record type byte. Null runs are refused because a member fills
            // exactly one slot.
            values[i] = primitives[i] is NrbfPrimitiveType primitive
                ? NrbfSlot.Primitive(ReadPrimitiveBits(primitive))
                : ReadValue(allowNullRuns: false, out _);
        }
    }

    /// A primitive as the bits `NrbfSlot.Primitive` keeps.
    private long ReadPrimitiveBits(NrbfPrimitiveType type) => type switch
    {
        NrbfPrimitiveType.Boolean => input.ReadBoolean() ? 1 : 0,
        NrbfPrimitiveType.Int32 => input.ReadInt32(),
        NrbfPrimitiveType.UInt32 => unchecked((uint)input.ReadInt32()),
        NrbfPrimitiveType.Int64 => input.ReadInt64(),
        NrbfPrimitiveType.Single => input.ReadInt32(),
        NrbfPrimitiveType.Double => input.ReadInt64(),
        _ => throw new NrbfFormatException($"不支持的基本类型 {(byte)type}"),
    };

    /// A member or item value: a string in place, a reference, null (or, in arrays, a run of
    /// nulls whose length comes out in `nulls`), or a record written in place.
    private NrbfSlot ReadValue(bool allowNullRuns, out int nulls)
    {
        nulls = 1;
        int at = input.Position;
        var type = (NrbfRecordType)input.ReadByte();
        // Library records may stand before a value. They are filed and skipped, and the offset
        // moves along so that an error points at the value itself.
        while (type == NrbfRecordType.BinaryLibrary)
        {
            ReadLibrary();
            at = input.Position;
            type = (NrbfRecordType)input.ReadByte();
        }
        switch (type)
        {
            case NrbfRecordType.BinaryObjectString:
                return NrbfSlot.Text(ReadString());
            case NrbfRecordType.MemberReference:
                return NrbfSlot.Reference(input.ReadInt32());
            case NrbfRecordType.ObjectNull:
                return NrbfSlot.Null;
            // When runs are not allowed, both run types fall out of the switch and are refused
            // below as unexpected.
            case NrbfRecordType.ObjectNullMultiple256 when allowNullRuns:
                nulls = input.ReadByte();
                return NrbfSlot.Null;
            case NrbfRecordType.ObjectNullMultiple when allowNullRuns:
                nulls = input.ReadInt32();
                return NrbfSlot.Null;
        }
        // Counts only records written in place, as top records start at depth 0. With a limit of
        // 32, the 33rd level is refused before it is read.
        if (++depth > options.MaxDepth)
        {
            throw new NrbfFormatException($"嵌套过深 (offset {at})");
        }
        // Every object record starts with its id.
        int id = input.PeekInt32();
        // The id was only peeked, because the record's own method reads it again. The record lands
        // in the table, so the slot needs no more than a reference to it.
        if (!ReadObjectRecord(type))
        {
            throw Unexpected(type, at);
        }
        depth--;
        return NrbfSlot.Reference(id);
    }

    private void ReadBinaryArray()
    {
        int id = input.ReadInt32();
        byte shape = input.ReadByte();
        int rank = input.ReadInt32();
        if (shape != 0 || rank != 1)
        {
            throw new NrbfFormatException($"只支持一维数组 (形状 {shape}, 维数 {rank})");
        }
        // The least size per entry is 0, since a run of nulls covers many entries with a few
        // bytes; the length limit and the slot budget bound the allocation instead.
        int length = ReadArrayLength(0);
        var type = (NrbfBinaryType)input.ReadByte();
        if (type != NrbfBinaryType.Class)
        {
            throw new NrbfFormatException($"不支持的数组元素类型 {(byte)type}");
        }
        var element = (NrbfClassTypeInfo)ReadAdditionalInfo(type)!;
        var items = new NrbfSlot[length];
        Add(id, new NrbfArrayRecord(id, NrbfArrayKind.Class) { Element = element, Items = items });
        ReadItems(items);
    }

    private void ReadStringArray()
    {
        int id = input.ReadInt32();
        var items = new NrbfSlot[ReadArrayLength(0)];
        Add(id, new NrbfArrayRecord(id, NrbfArrayKind.String) { Items = items });
        ReadItems(items);
    }

    private void ReadItems(NrbfSlot[] items)
    {
        for (int i = 0; i < items.Length;)
        {
            NrbfSlot value = ReadValue(allowNullRuns: true, out int nulls);
            // A run of 0 would never advance the loop. Comparing with the remaining count avoids
            // the overflow that i + nulls could have.
            if (nulls < 1 || nulls > items.Length - i)
            {
                throw new NrbfFormatException($"空元素数量无效 {nulls}");
            }
            items[i] = value;
            // Slots skipped by a run keep their default, which is the null slot. In an array of 5,
            // a run of 3 at index 1 writes slot 1 and continues at 4.
            i += nulls;
        }
    }

    private void ReadPrimitiveArray()
    {
        int id = input.ReadInt32();
        int at = input.Position;
        int length = input.ReadInt32();
        NrbfPrimitiveType type = ReadPrimitiveType();
        int size = type switch
        {
            NrbfPrimitiveType.Boolean => 1,
            NrbfPrimitiveType.Int64 or NrbfPrimitiveType.Double => 8,
            _ => 4,
        };
        // Primitive items have a fixed size, so the length can be held against the bytes left
        // before anything is allocated. The product is taken as a long so that it cannot wrap.
        if (length < 0 || length > options.MaxArrayLength || (long)length * size > input.Remaining)
        {
            throw new NrbfFormatException($"数组长度无效 {length} (offset {at})");
        }
        Spend(length, at);
        Array values = type switch
        {
            NrbfPrimitiveType.Boolean => ReadArray(length, input.ReadBoolean),
            NrbfPrimitiveType.Int32 => ReadArray(length, input.ReadInt32),
            NrbfPrimitiveType.UInt32 => ReadArray(length, () => unchecked((uint)input.ReadInt32())),
            NrbfPrimitiveType.Int64 => ReadArray(length, input.ReadInt64),
            NrbfPrimitiveType.Single => ReadArray(length, input.ReadSingle),
            _ => ReadArray(length, input.ReadDouble),
        };
        Add(id, new NrbfArrayRecord(id, NrbfArrayKind.Primitive) { Primitive = type, Primitives = values });
    }

    private static T[] ReadArray<T>(int length, Func<T> read)
    {
        var values = new T[length];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = read();
        }
        return values;
    }

    private int ReadArrayLength(int minBytesEach)
    {
        int at = input.Position;
        int length = input.ReadCount("数组", minBytesEach);
        if (length > options.MaxArrayLength)
        {
            throw new NrbfFormatException($"数组长度过大 {length} (offset {at})");
        }
        Spend(length, at);
        return length;
    }

    /// Takes `slots` from the stream's allocation budget before they are allocated.
    private void Spend(int slots, int at)
    {
        // The count must not be negative, or it would add to the budget; callers check a length
        // before passing it on.
        slotsLeft -= slots;
        if (slotsLeft < 0)
        {
            throw new NrbfFormatException($"数据声明的元素超出其长度允许的上限 (offset {at})");
        }
    }

    private void Add(int id, object record)
    {
        // Strings, classes and arrays are registered through here. Ids must be positive and
        // unused, also by libraries, so a reference has one possible target.
        if (id <= 0 || !Objects.TryAdd(id, record))
        {
            throw new NrbfFormatException($"对象编号无效或重复 {id}");
        }
    }

    private static NrbfFormatException Unexpected(NrbfRecordType type, int at) =>
        new($"不支持的记录类型 {(byte)type} (offset {at})");
}
