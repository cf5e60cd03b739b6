/*
 * Sets members of live objects from JSON, with reflection supplying the type each value must take.
 * SetMember finds the field or property and passes its declared type to Convert, which picks a
 * conversion by that type. Arrays, lists and plain data objects lead back into Convert, directly
 * or through SetMember, with a depth that grows by one each time. The class keeps no state;
 * references are resolved by the ITemplateReferences the caller passes along. Values that do not
 * fit raise FormatException, to which TemplateBuilder adds the location. The template parser also
 * uses TryVector3 for positions and scales.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using QZ.Engine.Rendering;

namespace QZ.Engine.Templates;

/// Converts JSON field values to the declared type of the field. The declared type comes from
/// our own component class, never from the file, so no type is created that the code does not name.
internal static class TemplateValues
{
    /// <summary>
    /// Accepts an array of two or three numbers and returns false for anything else, leaving vector
    /// at zero. A missing third number stays 0, so [1, 2] gives (1, 2, 0).
    /// </summary>
    public static bool TryVector3(JsonElement v, out Vector3 vector)
    {
        vector = default;
        if (v.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        int n = v.GetArrayLength();
        if (n is < 2 or > 3)
        {
            return false;
        }

        Span<float> parts = stackalloc float[3];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return false;
            }

            parts[i++] = item.GetSingle();
        }
        vector = new Vector3(parts[0], parts[1], parts[2]);
        return true;
    }

    /// <summary>
    /// Order matters: null first, then references, then the declared type. The result is boxed as
    /// exactly the type asked for, because reflection will not narrow a value when it is stored.
    /// </summary>
    public static object? Convert(JsonElement v, Type type, ITemplateReferences refs, int depth = 0)
    {
        if (depth > TemplateDocument.MaxDepth)
        {
            throw new FormatException("value too deep");
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null suits reference types and nullable value types. For a plain int it is refused,
            // since SetValue would otherwise quietly store 0.
            if (type.IsValueType && underlying == null)
            {
                throw new FormatException($"null for {type.Name}");
            }

            return null;
        }
        // A boxed int? is the same as a boxed int, so from here on only the inner type matters.
        type = underlying ?? type;

        if (v.ValueKind == JsonValueKind.Object)
        {
            // The reference forms are tried before any reading by type, so an object with a string
            // under "object", "component" or "asset" is never taken as plain data. If several are
            // present, the first in this order wins.
            if (v.TryGetProperty("object", out var oid) && oid.ValueKind == JsonValueKind.String)
            {
                return refs.Object(oid.GetString()!, type) ?? throw new FormatException($"object '{oid.GetString()}' is not a {type.Name}");
            }

            if (v.TryGetProperty("component", out var cid) && cid.ValueKind == JsonValueKind.String)
            {
                return refs.Component(cid.GetString()!, type) ?? throw new FormatException($"component '{cid.GetString()}' is not a {type.Name}");
            }

            if (v.TryGetProperty("asset", out var path) && path.ValueKind == JsonValueKind.String)
            {
                // Needs no null check, because the builder's Asset throws when nothing suitable is
                // found.
                return refs.Asset(path.GetString()!, type);
            }
        }

        if (type == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Kind(v, type);
        }

        if (type == typeof(bool))
        {
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Kind(v, type) };
        }

        if (type.IsEnum)
        {
            return Enum(v, type);
        }

        // This also lets in primitives that Number has no arm for, such as char; they are refused
        // there.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return Number(v, type);
        }

        if (type == typeof(Vector3))
        {
            return TryVector3(v, out var v3) ? v3 : throw Kind(v, type);
        }

        if (type == typeof(Vector2))
        {
            // TryVector3 accepts three numbers too, so the length is checked again to refuse [1,
            // 2, 3] for a Vector2.
            return TryVector3(v, out var v2) && v.GetArrayLength() == 2 ? new Vector2(v2.X, v2.Y) : throw Kind(v, type);
        }

        if (type == typeof(Color))
        {
            return ToColor(v);
        }

        if (type == typeof(Vector4))
        {
            // The pattern always matches and only names the array; a wrong length or kind has
            // already thrown in Floats.
            return Floats(v, 4, type) is var f ? new Vector4(f[0], f[1], f[2], f[3]) : null;
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return Array(v, type.GetElementType()!, refs, depth);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return List(v, type, refs, depth);
        }

        // Comes last so that types with their own notation, such as Color, are never filled member
        // by member.
        if (v.ValueKind == JsonValueKind.Object && IsPlainData(type))
        {
            return PlainData(v, type, refs, depth);
        }

        throw new FormatException($"a {type.Name} cannot be set from a template");
    }

    // "#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] in 0..1.
    private static Color ToColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var parsed))
        {
            return parsed;
        }

        // Three numbers give an opaque colour, with alpha 1. A string that is not a hex colour
        // also ends in the error below.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var f = Floats(v, v.GetArrayLength(), typeof(Color));
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        throw Kind(v, typeof(Color));
    }

    private static FormatException Kind(JsonElement v, Type type) => new($"{v.ValueKind} for {type.Name}");

    private static object Number(JsonElement v, Type type)
    {
        if (v.ValueKind != JsonValueKind.Number)
        {
            throw Kind(v, type);
        }

        try
        {
            // Each arm must be boxed as its own type. That works because float and decimal have no
            // common type, so the switch takes object as its type; without the decimal arm the
            // common type would be double, and an int field would be handed a boxed double and
            // fail.
            return type switch
            {
                _ when type == typeof(int) => v.GetInt32(),
                _ when type == typeof(float) => v.GetSingle(),
                _ when type == typeof(double) => v.GetDouble(),
                _ when type == typeof(long) => v.GetInt64(),
                _ when type == typeof(uint) => v.GetUInt32(),
                _ when type == typeof(short) => v.GetInt16(),
                _ when type == typeof(ushort) => v.GetUInt16(),
                _ when type == typeof(byte) => v.GetByte(),
                _ when type == typeof(sbyte) => v.GetSByte(),
                _ when type == typeof(ulong) => v.GetUInt64(),
                _ when type == typeof(decimal) => v.GetDecimal(),
                _ => throw Kind(v, type),
            };
        }
        catch (FormatException)
        {
            // The getters throw FormatException for a fraction or a value out of range: 300 for a
            // byte reads "300 does not fit a Byte". The error of the last arm is reworded here as
            // well.
            throw new FormatException($"{v.GetRawText()} does not fit a {type.Name}");
        }
    }

    private static object Enum(JsonElement v, Type type)
    {
        // TryParse also accepts digits and comma lists, so IsDefined is needed to refuse a text
        // whose value has no name of its own. Names are case-sensitive.
        if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse(type, v.GetString(), ignoreCase: false, out var named) && System.Enum.IsDefined(type, named!))
        {
            return named!;
        }

        // A whole number is not checked against the defined names, so flags can be combined: 3
        // stands for 1 | 2.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
        {
            return System.Enum.ToObject(type, n);
        }

        throw new FormatException($"{v.GetRawText()} is not a {type.Name}");
    }

    /// <summary>
    /// Returns exactly count numbers or throws, so callers may index the result without checking.
    /// </summary>
    private static float[] Floats(JsonElement v, int count, Type type)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            throw Kind(v, type);
        }

        var result = new float[count];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw Kind(item, typeof(float));
        }

        return result;
    }

    private static Array Array(JsonElement v, Type element, ITemplateReferences refs, int depth)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Kind(v, element.MakeArrayType());
        }

        var result = System.Array.CreateInstance(element, v.GetArrayLength());
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // Convert refuses null for value types; SetValue alone would store the element's
            // default instead.
            result.SetValue(Convert(item, element, refs, depth + 1), i++);
        }

        return result;
    }

    private static IList List(JsonElement v, Type type, ITemplateReferences refs, int depth)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw Kind(v, type);
        }

        var element = type.GetGenericArguments()[0];
        // The element type is known only at run time, so the list is filled through the
        // non-generic IList, which unboxes each item on Add.
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in v.EnumerateArray())
        {
            list.Add(Convert(item, element, refs, depth + 1));
        }

        return list;
    }

    // Plain data classes and structs declared by our code: public fields set by name.
    private static bool IsPlainData(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null)
        && type.Assembly.GetName().Name?.StartsWith("QZ.", StringComparison.Ordinal) == true;

    private static object PlainData(JsonElement v, Type type, ITemplateReferences refs, int depth)
    {
        // Kept as object on purpose: a struct lives in this one box, and SetMember changes it in
        // place. Casting to the struct type would fill a copy. Members the JSON leaves out keep
        // what the constructor gave them.
        object result = Activator.CreateInstance(type)!;
        foreach (var p in v.EnumerateObject())
        {
            SetMember(result, p.Name, p.Value, refs, depth + 1);
        }

        return result;
    }

    /// Sets a public instance field or settable property by name; throws for an unknown name.
    public static void SetMember(object target, string name, JsonElement value, ITemplateReferences refs, int depth = 0)
    {
        // Uses the runtime type, so inherited public members are found too. Names are
        // case-sensitive. A field is tried first; a readonly or const one is passed over.
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var field = type.GetField(name, flags);
        if (field != null && !field.IsInitOnly && !field.IsLiteral)
        {
            field.SetValue(target, Convert(value, field.FieldType, refs, depth));
            return;
        }
        var property = type.GetProperty(name, flags);
        // The setter itself must be public, as CanWrite is also true for a private one. Indexers
        // are excluded because they need arguments.
        if (property != null && property.CanWrite && property.SetMethod!.IsPublic && property.GetIndexParameters().Length == 0)
        {
            property.SetValue(target, Convert(value, property.PropertyType, refs, depth));
            return;
        }
        throw new FormatException($"{type.Name} has no settable field '{name}'");
    }
}
