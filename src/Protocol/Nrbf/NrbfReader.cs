/*
 * Turns a byte array into an object of the requested type in two passes. Read gets the type's
 * schema, has NrbfRecordParser split the whole stream into records, and then maps from the root id
 * downwards. Resolve and ResolveReference find a value, Map picks MapRecord, MapList or MapArray
 * by schema and record kind, and these call Resolve again for what they hold. Because parsing is
 * finished before mapping starts, a reference may point to a record later in the stream. Progress
 * and results are kept on the records themselves, which belong to a single Read call.
 */
namespace QZ.Protocol.Nrbf;

/// Safe reader for the shapes the writer produces. Members are matched by position onto our
/// own record types; class names in the stream are only compared, never resolved, so a stream
/// cannot make us create a type of its choosing. Every refusal is an NrbfFormatException.
public sealed class NrbfReader
{
    private readonly NrbfRecordParser parser;

    private NrbfReader(NrbfRecordParser parser)
    {
        this.parser = parser;
    }

    /// <summary>
    /// The constraint admits types such as string or List, but the root must be a record class, so
    /// those compile and then throw.
    /// </summary>
    public static T Read<T>(byte[] data, NrbfReaderOptions? options = null) where T : class =>
        (T)Read(data, typeof(T), options);

    public static object Read(byte[] data, Type type, NrbfReaderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        NrbfTypeSchema schema = NrbfTypeSchema.For(type);
        if (schema.Kind != NrbfSchemaKind.Record)
        {
            throw new NrbfFormatException($"根对象必须是记录类: {type.FullName}");
        }
        var reader = new NrbfReader(NrbfRecordParser.Parse(data, options ?? NrbfReaderOptions.Default));
        // The root id is wrapped as a reference slot so that the root gets the same lookup, cycle
        // test and type check as a member.
        return reader.Resolve(NrbfSlot.Reference(reader.parser.RootId), schema)
            ?? throw new NrbfFormatException("根对象为空");
    }

    /// A member or item value as the schema's type: strings written in place are taken only
    /// where the schema asks for one, references are followed. Primitive members never come
    /// here; their layout check has already matched their type.
    private object? Resolve(NrbfSlot slot, NrbfTypeSchema schema) => slot.Value switch
    {
        _ when slot.IsReference => ResolveReference(slot.ReferenceId, schema),
        null when !schema.Type.IsValueType => null,
        string text when schema.Kind == NrbfSchemaKind.String => text,
        _ => throw new NrbfFormatException($"{(slot.Value is string ? "字符串" : "空值")} 不是 {schema.Type.Name}"),
    };

    private object ResolveReference(int id, NrbfTypeSchema schema)
    {
        // Libraries sit in the same id table as objects, so an id that leads to one is refused
        // like a missing id.
        if (!parser.Objects.TryGetValue(id, out object? found) || found is NrbfLibrary)
        {
            throw new NrbfFormatException($"引用了不存在的对象 {id}");
        }
        if (found is not NrbfObjectRecord record)
        {
            // A string has no members, so it can neither hold a cycle nor need remembering.
            return Map(found, schema, id);
        }
        if (record.ResolvedAs != null)
        {
            // A second reference returns the same instance, so sharing in the stream survives.
            // Types are compared rather than schemas, because schemas built for nested fields are
            // not cached and one type can have several.
            return record.ResolvedAs.Type == schema.Type ? record.ResolvedValue!
                : throw new NrbfFormatException($"对象 {id} 被当作两种类型引用");
        }
        // If record 1 holds a reference to 1, the flag set while mapping 1 is still up when the
        // member is resolved, and this stops endless recursion.
        if (record.Resolving)
        {
            throw new NrbfFormatException($"对象图存在环: {id}");
        }
        record.Resolving = true;
        object result = Map(record, schema, id);
        record.Resolving = false;
        record.ResolvedAs = schema;
        record.ResolvedValue = result;
        return result;
    }

    /// <summary>
    /// Strings written in place also have ids, so a later reference to one arrives here as plain
    /// text.
    /// </summary>
    private object Map(object record, NrbfTypeSchema schema, int id) => (schema.Kind, record) switch
    {
        (NrbfSchemaKind.String, string text) => text,
        (NrbfSchemaKind.Record, NrbfClassRecord c) => MapRecord(c, schema),
        (NrbfSchemaKind.List, NrbfClassRecord c) => MapList(c, schema),
        (NrbfSchemaKind.Array, NrbfArrayRecord a) => MapArray(a, schema),
        _ => throw new NrbfFormatException($"对象 {id} 不是 {schema.Type.Name}"),
    };

    private object MapRecord(NrbfClassRecord record, NrbfTypeSchema schema)
    {
        NrbfClassInfo info = record.Info;
        IReadOnlyList<NrbfFieldSchema> fields = schema.Fields;
        // The layout is shared by records of one class, so the check normally runs once. Another
        // schema instance for the same type only repeats it.
        if (!ReferenceEquals(info.CheckedAs, schema))
        {
            CheckRecordLayout(info, schema);
            info.CheckedAs = schema;
        }
        object target = schema.CreateInstance();
        NrbfSlot[] values = record.Values;
        for (int i = 0; i < fields.Count; i++)
        {
            NrbfFieldSchema field = fields[i];
            // The layout check has shown that slot i holds primitive bits exactly where field i is
            // primitive, so nothing is tested per value.
            if (field.SetBits != null)
            {
                field.SetBits(target, values[i].Bits);
            }
            else
            {
                field.SetValue(target, Resolve(values[i], field.Schema));
            }
        }
        return target;
    }

    /// <summary>
    /// Member names are not compared, only their count and types. Declaration order of the fields
    /// is therefore the contract: swapping two int fields would exchange their values without an
    /// exception.
    /// </summary>
    private static void CheckRecordLayout(NrbfClassInfo info, NrbfTypeSchema schema)
    {
        if (info.Library == null || !schema.NameMatches(info.Name))
        {
            throw new NrbfFormatException($"意外的类 {info.Name}, 需要 {schema.ClassName}");
        }
        IReadOnlyList<NrbfFieldSchema> fields = schema.Fields;
        if (info.Types.Length != fields.Count)
        {
            throw new NrbfFormatException($"类 {info.Name} 有 {info.Types.Length} 个成员, 需要 {fields.Count}");
        }
        for (int i = 0; i < fields.Count; i++)
        {
            CheckMemberType(info, i, fields[i].Schema);
        }
    }

    private object MapList(NrbfClassRecord record, NrbfTypeSchema schema)
    {
        NrbfClassInfo info = record.Info;
        NrbfTypeSchema items = NrbfTypeSchema.For(schema.Element!.Type.MakeArrayType());
        if (!ReferenceEquals(info.CheckedAs, schema))
        {
            // A list is a system class with three members: the item array, then two Int32 values,
            // of which only the first, the size, is used.
            if (info.Library != null || !schema.NameMatches(info.Name) || info.Types.Length != 3)
            {
                throw new NrbfFormatException($"意外的列表类 {info.Name}");
            }
            NrbfTypeSchema int32 = NrbfTypeSchema.For(typeof(int));
            CheckMemberType(info, 0, items);
            CheckMemberType(info, 1, int32);
            CheckMemberType(info, 2, int32);
            info.CheckedAs = schema;
        }
        var array = Resolve(record.Values[0], items) as Array
            ?? throw new NrbfFormatException($"列表 {record.Id} 没有元素数组");
        int size = (int)record.Values[1].Bits;
        // The array's length is the list's capacity. With 4 slots and size 3 the first 3 items are
        // kept; size 5 is refused.
        if (size < 0 || size > array.Length)
        {
            throw new NrbfFormatException($"列表 {record.Id} 的长度 {size} 超出数组 {array.Length}");
        }
        return schema.CreateList(array, size);
    }

    private Array MapArray(NrbfArrayRecord record, NrbfTypeSchema schema)
    {
        NrbfTypeSchema element = schema.Element!;
        switch (element.Kind, record.Kind)
        {
            case (NrbfSchemaKind.Primitive, NrbfArrayKind.Primitive) when record.Primitive == element.Primitive:
                // The parser's typed array is handed over without copying, so references to one id
                // share it.
                return record.Primitives!;
            case (NrbfSchemaKind.String, NrbfArrayKind.String):
            case (NrbfSchemaKind.Record, NrbfArrayKind.Class) when element.NameMatches(record.Element.Name):
                Array result = Array.CreateInstance(element.Type, record.Length);
                // Strings and records are reference types: the typed array stores through
                // covariance, without reflection per item.
                var items = (object?[])result;
                NrbfSlot[] slots = record.Items!;
                for (int i = 0; i < items.Length; i++)
                {
                    items[i] = Resolve(slots[i], element);
                }
                return result;
            default:
                throw new NrbfFormatException($"数组 {record.Id} 的元素不是 {element.Type.Name}");
        }
    }

    /// The declared member type must be the one our field has, position by position.
    private static void CheckMemberType(NrbfClassInfo info, int index, NrbfTypeSchema schema)
    {
        NrbfBinaryType declared = info.Types[index];
        object? extra = info.Extra[index];
        // A record array is declared as Class too, with a name such as "X.Foo[]"; NameMatches
        // strips the brackets and compares "Foo". String and StringArray carry no extra info, so
        // the declared kind settles them.
        bool matches = declared == schema.MemberBinaryType && declared switch
        {
            NrbfBinaryType.Primitive => (NrbfPrimitiveType)extra! == schema.Primitive,
            NrbfBinaryType.PrimitiveArray => (NrbfPrimitiveType)extra! == schema.Element!.Primitive,
            NrbfBinaryType.SystemClass => schema.NameMatches((string)extra!),
            NrbfBinaryType.Class => schema.NameMatches(((NrbfClassTypeInfo)extra!).Name),
            _ => true,
        };
        if (!matches)
        {
            throw new NrbfFormatException($"类 {info.Name} 的第 {index + 1} 个成员 {info.MemberNames[index]} 类型不符, 需要 {schema.Type.Name}");
        }
    }
}
