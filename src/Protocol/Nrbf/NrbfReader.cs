namespace QZ.Protocol.Nrbf;

/// Safe reader for the shapes the writer produces. Members are matched by position onto our
/// own record types; class names in the stream are only compared, never resolved, so a stream
/// cannot make us create a type of its choosing. Every refusal is an NrbfFormatException.
public sealed class NrbfReader
{
    private readonly NrbfRecordParser parser;
    private readonly Dictionary<int, (NrbfTypeSchema Schema, object Value)> resolved = new();
    private readonly HashSet<int> resolving = new();

    // Class layouts already checked against a schema: records of one class share their
    // layout, and checking a long class name again for each of them would cost the square.
    private readonly HashSet<(NrbfClassInfo, NrbfTypeSchema)> checkedLayouts = new();

    private NrbfReader(NrbfRecordParser parser)
    {
        this.parser = parser;
    }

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
        return reader.Resolve(new NrbfReference(reader.parser.RootId), schema)
            ?? throw new NrbfFormatException("根对象为空");
    }

    /// A member or item value as the schema's type: strings written in place and primitives
    /// are taken only where the schema asks for them, references are followed.
    private object? Resolve(object? value, NrbfTypeSchema schema) => value switch
    {
        NrbfReference reference => ResolveReference(reference, schema),
        null when !schema.Type.IsValueType => null,
        string text when schema.Kind == NrbfSchemaKind.String => text,
        not null and not string when schema.Kind == NrbfSchemaKind.Primitive && value.GetType() == schema.Type => value,
        _ => throw new NrbfFormatException($"{(value is string ? "字符串" : value?.GetType().Name ?? "空值")} 不是 {schema.Type.Name}"),
    };

    private object ResolveReference(NrbfReference reference, NrbfTypeSchema schema)
    {
        if (resolved.TryGetValue(reference.Id, out var done))
        {
            return done.Schema.Type == schema.Type ? done.Value
                : throw new NrbfFormatException($"对象 {reference.Id} 被当作两种类型引用");
        }
        if (!parser.Objects.TryGetValue(reference.Id, out object? record))
        {
            throw new NrbfFormatException($"引用了不存在的对象 {reference.Id}");
        }
        if (!resolving.Add(reference.Id))
        {
            throw new NrbfFormatException($"对象图存在环: {reference.Id}");
        }
        object result = Map(record, schema, reference.Id);
        resolving.Remove(reference.Id);
        resolved[reference.Id] = (schema, result);
        return result;
    }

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
        if (checkedLayouts.Add((info, schema)))
        {
            CheckRecordLayout(info, schema);
        }
        object target = schema.CreateInstance();
        for (int i = 0; i < fields.Count; i++)
        {
            fields[i].SetValue(target, Resolve(record.Values[i], fields[i].Schema));
        }
        return target;
    }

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
        if (checkedLayouts.Add((info, schema)))
        {
            if (info.Library != null || !schema.NameMatches(info.Name) || info.Types.Length != 3)
            {
                throw new NrbfFormatException($"意外的列表类 {info.Name}");
            }
            NrbfTypeSchema int32 = NrbfTypeSchema.For(typeof(int));
            CheckMemberType(info, 0, items);
            CheckMemberType(info, 1, int32);
            CheckMemberType(info, 2, int32);
        }
        var array = Resolve(record.Values[0], items) as Array
            ?? throw new NrbfFormatException($"列表 {record.Id} 没有元素数组");
        int size = (int)record.Values[1]!;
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
                return record.Primitives!;
            case (NrbfSchemaKind.String, NrbfArrayKind.String):
            case (NrbfSchemaKind.Record, NrbfArrayKind.Class) when element.NameMatches(record.Element.Name):
                Array result = Array.CreateInstance(element.Type, record.Length);
                for (int i = 0; i < result.Length; i++)
                {
                    result.SetValue(Resolve(record.Items![i], element), i);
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
