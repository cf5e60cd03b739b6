using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace QZ.Protocol.Nrbf;

/// What a CLR type of ours looks like in the stream. Built once per type by reflection over
/// our own types; the reader never looks up a type from a name in the input.
internal sealed class NrbfTypeSchema
{
    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string ListPrefix = "System.Collections.Generic.List`1[[";

    private static readonly ConcurrentDictionary<Type, NrbfTypeSchema> cache = new();

    private static readonly Dictionary<Type, NrbfPrimitiveType> primitives = new()
    {
        [typeof(bool)] = NrbfPrimitiveType.Boolean,
        [typeof(int)] = NrbfPrimitiveType.Int32,
        [typeof(uint)] = NrbfPrimitiveType.UInt32,
        [typeof(long)] = NrbfPrimitiveType.Int64,
        [typeof(float)] = NrbfPrimitiveType.Single,
        [typeof(double)] = NrbfPrimitiveType.Double,
    };

    private NrbfFieldSchema[] fields = [];
    private Func<object>? create;
    private Func<Array, int, object>? createList;

    private NrbfTypeSchema(Type type, NrbfSchemaKind kind)
    {
        Type = type;
        Kind = kind;
    }

    public Type Type { get; }

    public NrbfSchemaKind Kind { get; }

    public NrbfPrimitiveType Primitive { get; private init; }

    /// Element of a list or an array.
    public NrbfTypeSchema? Element { get; private set; }

    /// The class name as written: full name for records, the generic form for lists.
    public string ClassName { get; private set; } = "";

    /// The assembly that holds a record type; null for system types.
    public string? Library { get; private set; }

    public IReadOnlyList<NrbfFieldSchema> Fields => fields;

    /// How a member of this type is declared in a class record.
    public NrbfBinaryType MemberBinaryType => Kind switch
    {
        NrbfSchemaKind.Primitive => NrbfBinaryType.Primitive,
        NrbfSchemaKind.String => NrbfBinaryType.String,
        NrbfSchemaKind.List => NrbfBinaryType.SystemClass,
        NrbfSchemaKind.Record => NrbfBinaryType.Class,
        NrbfSchemaKind.Array => Element!.Kind switch
        {
            NrbfSchemaKind.Primitive => NrbfBinaryType.PrimitiveArray,
            NrbfSchemaKind.String => NrbfBinaryType.StringArray,
            _ => NrbfBinaryType.Class,
        },
        _ => throw new InvalidOperationException(),
    };

    /// Assembly-qualified name as it appears inside a generic argument list.
    public string QualifiedName => Library == null
        ? $"{ClassName}, {CoreLibrary}"
        : $"{ClassName}, {Library}";

    public object CreateInstance() => create!();

    /// The private `_items` and `_version` of a list, the members the platform serialiser writes.
    public NrbfFieldSchema? ListItems { get; private set; }

    public NrbfFieldSchema? ListVersion { get; private set; }

    /// A list of this schema's type holding the first `size` items of `items`.
    public object CreateList(Array items, int size) => createList!(items, size);

    private static List<T> ToList<T>(Array items, int size) => new(new ArraySegment<T>((T[])items, 0, size));

    public static NrbfTypeSchema For(Type type)
    {
        if (cache.TryGetValue(type, out NrbfTypeSchema? schema))
        {
            return schema;
        }
        // Built outside the cache's lock; a race only builds the same schema twice.
        schema = Build(type, new HashSet<Type>());
        return cache.GetOrAdd(type, schema);
    }

    /// Whether a class name from the stream names this type. The namespace and assembly may
    /// differ (tables written by other tools), the simple names must not.
    public bool NameMatches(string streamName)
    {
        switch (Kind)
        {
            case NrbfSchemaKind.Record:
                return SimpleName(streamName) == Type.Name;
            case NrbfSchemaKind.Array:
                return streamName.EndsWith("[]", StringComparison.Ordinal)
                    && Element!.NameMatches(streamName[..^2]);
            case NrbfSchemaKind.List:
                if (!streamName.StartsWith(ListPrefix, StringComparison.Ordinal)
                    || !streamName.EndsWith("]]", StringComparison.Ordinal))
                {
                    return false;
                }
                string inner = streamName[ListPrefix.Length..^2];
                int comma = inner.IndexOf(',');
                return Element!.NameMatches(comma < 0 ? inner : inner[..comma]);
            default:
                return streamName == ClassName;
        }
    }

    private static string SimpleName(string name)
    {
        int cut = name.LastIndexOfAny(['.', '+']);
        return cut < 0 ? name : name[(cut + 1)..];
    }

    private static NrbfTypeSchema Build(Type type, HashSet<Type> building)
    {
        if (cache.TryGetValue(type, out NrbfTypeSchema? cached))
        {
            return cached;
        }
        if (primitives.TryGetValue(type, out NrbfPrimitiveType primitive))
        {
            return new NrbfTypeSchema(type, NrbfSchemaKind.Primitive)
            {
                Primitive = primitive,
                ClassName = "System." + type.Name,
            };
        }
        if (type == typeof(string))
        {
            return new NrbfTypeSchema(type, NrbfSchemaKind.String) { ClassName = "System.String" };
        }
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var array = new NrbfTypeSchema(type, NrbfSchemaKind.Array);
            array.Element = Build(type.GetElementType()!, building);
            array.ClassName = array.Element.ClassName + "[]";
            array.Library = array.Element.Library;
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = new NrbfTypeSchema(type, NrbfSchemaKind.List);
            list.Element = Build(type.GetGenericArguments()[0], building);
            list.ClassName = ListPrefix + list.Element.QualifiedName + "]]";
            list.createList = typeof(NrbfTypeSchema)
                .GetMethod(nameof(ToList), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(list.Element.Type)
                .CreateDelegate<Func<Array, int, object>>();
            const BindingFlags privateField = BindingFlags.Instance | BindingFlags.NonPublic;
            FieldInfo items = type.GetField("_items", privateField)!;
            list.ListItems = new NrbfFieldSchema(items, Build(items.FieldType, building));
            list.ListVersion = new NrbfFieldSchema(type.GetField("_version", privateField)!, Build(typeof(int), building));
            return list;
        }
        if (type.IsClass && !type.IsAbstract && !type.IsGenericType && type.GetConstructor(Type.EmptyTypes) != null)
        {
            return BuildRecord(type, building);
        }
        throw new NrbfFormatException($"不支持的成员类型: {type.FullName}");
    }

    private static NrbfTypeSchema BuildRecord(Type type, HashSet<Type> building)
    {
        if (!building.Add(type))
        {
            throw new NrbfFormatException($"记录类型自身嵌套: {type.FullName}");
        }
        for (Type? b = type.BaseType; b != null && b != typeof(object); b = b.BaseType)
        {
            if (b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length > 0)
            {
                throw new NrbfFormatException($"不支持带字段的基类: {b.FullName}");
            }
        }
        var record = new NrbfTypeSchema(type, NrbfSchemaKind.Record)
        {
            ClassName = type.FullName!,
            Library = type.Assembly.FullName,
        };
        // Declaration order is the member order of the format.
        // Fields marked [NonSerialized] are left out, as the platform serialiser leaves them out.
#pragma warning disable SYSLIB0050
        record.fields = type
            .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => (f.Attributes & FieldAttributes.NotSerialized) == 0)
            .Select(f => new NrbfFieldSchema(f, Build(f.FieldType, building)))
            .ToArray();
#pragma warning restore SYSLIB0050
        record.create = Expression.Lambda<Func<object>>(Expression.New(type)).Compile();
        building.Remove(type);
        return record;
    }
}

internal enum NrbfSchemaKind
{
    Primitive,
    String,
    Record,
    List,
    Array,
}

/// One member of a record type: the field, the schema of its type and compiled accessors
/// (reflection per value would dominate reading and writing a table).
internal sealed class NrbfFieldSchema
{
    public NrbfFieldSchema(FieldInfo field, NrbfTypeSchema schema)
    {
        Field = field;
        Schema = schema;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        Expression typed = Expression.Field(Expression.Convert(target, field.DeclaringType!), field);
        GetValue = Expression.Lambda<Func<object, object?>>(Expression.Convert(typed, typeof(object)), target).Compile();
        // A read-only field cannot be assigned by an expression; reflection still can.
        SetValue = field.IsInitOnly
            ? field.SetValue
            : Expression.Lambda<Action<object, object?>>(
                Expression.Assign(typed, Expression.Convert(value, field.FieldType)), target, value).Compile();
        if (schema.Kind == NrbfSchemaKind.Primitive && !field.IsInitOnly)
        {
            var bits = Expression.Parameter(typeof(long), "bits");
            SetBits = Expression.Lambda<Action<object, long>>(
                Expression.Assign(typed, FromBits(bits, field.FieldType)), target, bits).Compile();
        }
        else if (schema.Kind == NrbfSchemaKind.Primitive)
        {
            SetBits = (t, b) => field.SetValue(t, BoxBits(b, field.FieldType));
        }
    }

    /// The primitive a slot's bits stand for, without boxing it.
    private static Expression FromBits(ParameterExpression bits, Type type)
    {
        if (type == typeof(bool))
        {
            return Expression.NotEqual(bits, Expression.Constant(0L));
        }
        if (type == typeof(float))
        {
            return Expression.Call(typeof(BitConverter), nameof(BitConverter.Int32BitsToSingle), null,
                Expression.Convert(bits, typeof(int)));
        }
        if (type == typeof(double))
        {
            return Expression.Call(typeof(BitConverter), nameof(BitConverter.Int64BitsToDouble), null, bits);
        }
        return Expression.Convert(bits, type);
    }

    private static object BoxBits(long bits, Type type) =>
        type == typeof(bool) ? bits != 0
        : type == typeof(float) ? BitConverter.Int32BitsToSingle((int)bits)
        : type == typeof(double) ? BitConverter.Int64BitsToDouble(bits)
        : type == typeof(int) ? (int)bits
        : type == typeof(uint) ? (uint)bits
        : bits;

    public FieldInfo Field { get; }

    public NrbfTypeSchema Schema { get; }

    public string Name => Field.Name;

    public Func<object, object?> GetValue { get; }

    public Action<object, object?> SetValue { get; }

    /// Set for primitive fields: assigns a slot's bits as the field's type.
    public Action<object, long>? SetBits { get; }
}
