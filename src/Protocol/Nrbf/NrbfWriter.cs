/*
 * Turns an object graph into NRBF bytes by walking it breadth first from a record root. Write
 * gives the root its id and queues it, then WriteObject writes one queued object at a time as a
 * record, list or array. A first reference to another object puts that object on the queue, while
 * strings go straight into the output. One id counter serves objects and libraries alike, so the
 * order of IdOf calls shapes the bytes, and moving one renumbers what follows. A library record
 * must be out before the class or array record that names it.
 */
using System.Collections;

namespace QZ.Protocol.Nrbf;

/// Writes an object graph of our record types as the platform serialiser does: the same
/// records, object ids, member order, metadata reuse and reference sharing, byte for byte.
public sealed class NrbfWriter
{
    private readonly NrbfOutput output = new(4096);
    /// <summary>
    /// Keyed by reference, so two equal strings held in separate instances get two ids and two
    /// records.
    /// </summary>
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> libraries = new();
    private readonly Dictionary<Type, int> metadata = new();
    private readonly Queue<(object Value, int Id)> pending = new();
    private int nextId = 1;
    /// <summary>
    /// The last object IdOf looked up. The key object made for a library lands here too, so the
    /// same object looked up just before and just after a new library counts twice.
    /// </summary>
    private object? previous;
    private int previousId;

    private NrbfWriter()
    {
    }

    /// The stream of `root`, a record object (a table, the catalogue, a list holder).
    public static byte[] Write(object root)
    {
        ArgumentNullException.ThrowIfNull(root);
        NrbfTypeSchema schema = NrbfTypeSchema.For(root.GetType());
        if (schema.Kind != NrbfSchemaKind.Record)
        {
            throw new NrbfFormatException($"根对象必须是记录类: {root.GetType().FullName}");
        }
        var writer = new NrbfWriter();
        writer.output.WriteHeader();
        // The first lookup of a fresh writer, so the root gets id 1. Being in `ids`, it is not
        // queued again when a member points back at it.
        writer.pending.Enqueue((root, writer.IdOf(root, out _)));
        // WriteObject adds to the queue as it runs. An object is queued only at its first lookup,
        // so a cyclic graph still drains.
        while (writer.pending.TryDequeue(out var next))
        {
            writer.WriteObject(next.Value, next.Id);
        }
        writer.output.Write(NrbfRecordType.MessageEnd);
        return writer.output.ToArray();
    }

    /// Every lookup advances the id counter, whether or not the object is new, except a
    /// repeat of the object looked up just before: the platform serialiser numbers objects this
    /// way, and matching its bytes means matching its numbering.
    private int IdOf(object value, out bool isNew)
    {
        isNew = false;
        if (ReferenceEquals(value, previous))
        {
            return previousId;
        }
        if (!ids.TryGetValue(value, out int id))
        {
            id = nextId;
            ids.Add(value, id);
            isNew = true;
        }
        // Looking up A, A, B, A gives 1, 1, 2, 1 and leaves the counter at 4: the next new object
        // is 4, and no object has number 3.
        nextId++;
        previous = value;
        previousId = id;
        return id;
    }

    private void WriteObject(object value, int id)
    {
        // The runtime type decides, not the type the member was declared with. Strings do not get
        // here, as WriteReferenceOrString writes them in place.
        NrbfTypeSchema schema = NrbfTypeSchema.For(value.GetType());
        switch (schema.Kind)
        {
            case NrbfSchemaKind.Record:
                WriteRecord(value, id, schema);
                break;
            case NrbfSchemaKind.List:
                WriteList(value, id, schema);
                break;
            case NrbfSchemaKind.Array:
                WriteArray((Array)value, id, schema);
                break;
            default:
                throw new NrbfFormatException($"不支持的对象类型: {schema.Type.FullName}");
        }
    }

    private void WriteRecord(object value, int id, NrbfTypeSchema schema)
    {
        if (WriteClassWithId(id, schema))
        {
            // Bare values with no names: a reader matches them by position, so this order must be
            // the one the full class record below declares.
            foreach (NrbfFieldSchema field in schema.Fields)
            {
                WriteMember(field.GetValue(value), field.Schema);
            }
            return;
        }
        // Libraries come first for two reasons: EnsureLibrary may emit a whole record, which must
        // not land inside the class record, and the lookups in `libraries` below throw for a
        // missing key.
        EnsureLibrary(schema.Library!);
        foreach (NrbfFieldSchema field in schema.Fields)
        {
            EnsureMemberLibrary(field.Schema);
        }
        output.Write(NrbfRecordType.ClassWithMembersAndTypes);
        output.Write(id);
        output.Write(schema.ClassName);
        WriteMemberInfo(schema.Fields.Select(f => (f.Name, f.Schema)).ToArray());
        output.Write(libraries[schema.Library!]);
        foreach (NrbfFieldSchema field in schema.Fields)
        {
            WriteMember(field.GetValue(value), field.Schema);
        }
    }

    private void WriteList(object list, int id, NrbfTypeSchema schema)
    {
        // The list's own fields, as the platform serialiser reads them.
        object items = schema.ListItems!.GetValue(list)!;
        // The number of items, while `_items` is the whole backing array: a list of 3 with room
        // for 4 writes size 3 and refers to an array of length 4, spare slot included.
        int size = ((IList)list).Count;
        int version = (int)schema.ListVersion!.GetValue(list)!;
        NrbfTypeSchema itemsSchema = NrbfTypeSchema.For(items.GetType());
        if (!WriteClassWithId(id, schema))
        {
            EnsureMemberLibrary(itemsSchema);
            output.Write(NrbfRecordType.SystemClassWithMembersAndTypes);
            output.Write(id);
            output.Write(schema.ClassName);
            WriteMemberInfo([("_items", itemsSchema), ("_size", NrbfTypeSchema.For(typeof(int))), ("_version", NrbfTypeSchema.For(typeof(int)))]);
        }
        // Same order as the three names declared above. The backing array is only referenced here;
        // its body waits in the queue.
        WriteMember(items, itemsSchema);
        output.Write(size);
        output.Write(version);
    }

    /// Later objects of a type point at the first one's metadata.
    private bool WriteClassWithId(int id, NrbfTypeSchema schema)
    {
        if (metadata.TryGetValue(schema.Type, out int metadataId))
        {
            output.Write(NrbfRecordType.ClassWithId);
            output.Write(id);
            output.Write(metadataId);
            return true;
        }
        // Registered before the class is described: on false the caller must write the full class
        // record under this same id, since later ClassWithId records will cite it.
        metadata.Add(schema.Type, id);
        return false;
    }

    private void WriteMemberInfo((string Name, NrbfTypeSchema Schema)[] members)
    {
        // Laid out by column, not by member: the names, then the type bytes, then the extra data,
        // each in member order.
        output.Write(members.Length);
        foreach (var member in members)
        {
            output.Write(member.Name);
        }
        foreach (var member in members)
        {
            output.Write(member.Schema.MemberBinaryType);
        }
        foreach (var member in members)
        {
            WriteAdditionalInfo(member.Schema);
        }
    }

    private void WriteAdditionalInfo(NrbfTypeSchema schema)
    {
        // A primitive array adds the type of its elements, and a class adds its library id after
        // its name. Types without a case add nothing.
        switch (schema.MemberBinaryType)
        {
            case NrbfBinaryType.Primitive:
                output.Write(schema.Primitive);
                break;
            case NrbfBinaryType.PrimitiveArray:
                output.Write(schema.Element!.Primitive);
                break;
            case NrbfBinaryType.SystemClass:
                output.Write(schema.ClassName);
                break;
            case NrbfBinaryType.Class:
                output.Write(schema.ClassName);
                output.Write(libraries[schema.Library!]);
                break;
        }
    }

    private void EnsureMemberLibrary(NrbfTypeSchema schema)
    {
        if (schema.MemberBinaryType == NrbfBinaryType.Class)
        {
            EnsureLibrary(schema.Library!);
        }
    }

    private void EnsureLibrary(string library)
    {
        if (libraries.ContainsKey(library))
        {
            return;
        }
        // A fresh object matches no earlier key, so the library takes the next number of the
        // object counter and cannot share an id with an object.
        int id = IdOf(new object(), out _);
        libraries.Add(library, id);
        output.Write(NrbfRecordType.BinaryLibrary);
        output.Write(id);
        output.Write(library);
    }

    private void WriteMember(object? value, NrbfTypeSchema schema)
    {
        // The declared schema decides here: a primitive goes out as bare bytes, with no record
        // type and no id.
        if (schema.Kind == NrbfSchemaKind.Primitive)
        {
            WritePrimitive(value!, schema.Primitive);
        }
        else if (value == null)
        {
            output.Write(NrbfRecordType.ObjectNull);
        }
        else
        {
            WriteReferenceOrString(value);
        }
    }

    /// Strings are written in place at their first use, every other object later in id order.
    private void WriteReferenceOrString(object value)
    {
        int id = IdOf(value, out bool isNew);
        if (!isNew)
        {
            output.Write(NrbfRecordType.MemberReference);
            output.Write(id);
            return;
        }
        if (value is string text)
        {
            output.Write(NrbfRecordType.BinaryObjectString);
            output.Write(id);
            output.Write(text);
            return;
        }
        // A forward reference: the id is fixed now and the body follows when the queue reaches it.
        output.Write(NrbfRecordType.MemberReference);
        output.Write(id);
        pending.Enqueue((value, id));
    }

    private void WritePrimitive(object value, NrbfPrimitiveType type)
    {
        // The casts unbox, so the value's own type has to fit `type`: a boxed short under Int32
        // throws InvalidCastException instead of widening.
        switch (type)
        {
            case NrbfPrimitiveType.Boolean: output.Write((bool)value); break;
            case NrbfPrimitiveType.Int32: output.Write((int)value); break;
            // Keeps the four bytes and changes only the reading: 4294967295 goes out as -1.
            case NrbfPrimitiveType.UInt32: output.Write(unchecked((int)(uint)value)); break;
            case NrbfPrimitiveType.Int64: output.Write((long)value); break;
            case NrbfPrimitiveType.Single: output.Write((float)value); break;
            case NrbfPrimitiveType.Double: output.Write((double)value); break;
            default: throw new NrbfFormatException($"不支持的基本类型 {type}");
        }
    }

    private void WriteArray(Array array, int id, NrbfTypeSchema schema)
    {
        NrbfTypeSchema element = schema.Element!;
        switch (element.Kind)
        {
            case NrbfSchemaKind.Primitive:
                output.Write(NrbfRecordType.ArraySinglePrimitive);
                output.Write(id);
                output.Write(array.Length);
                output.Write(element.Primitive);
                // Primitive items have no records of their own and cannot be null, so this case
                // returns without WriteArrayItems.
                foreach (object item in array)
                {
                    WritePrimitive(item, element.Primitive);
                }
                return;
            case NrbfSchemaKind.String:
                output.Write(NrbfRecordType.ArraySingleString);
                output.Write(id);
                output.Write(array.Length);
                break;
            default:
                // May emit a library record, so it has to run before the first byte of this array.
                // The array got its id when it was referenced, so a library first met here takes a
                // later number.
                EnsureLibrary(element.Library!);
                output.Write(NrbfRecordType.BinaryArray);
                output.Write(id);
                output.Write((byte)0);
                output.Write(1);
                output.Write(array.Length);
                output.Write(NrbfBinaryType.Class);
                output.Write(element.ClassName);
                output.Write(libraries[element.Library!]);
                break;
        }
        WriteArrayItems(array);
    }

    private void WriteArrayItems(Array array)
    {
        // A run is held back until a non-null item or the end closes it: [a, null, null, b, null]
        // gives a, a run of 2, b, then a single null.
        int nulls = 0;
        foreach (object? item in array)
        {
            if (item == null)
            {
                nulls++;
                continue;
            }
            WriteNulls(nulls);
            nulls = 0;
            WriteReferenceOrString(item);
        }
        // Without this call a trailing run would be lost and the array would fall short of its
        // stated length.
        WriteNulls(nulls);
    }

    /// Runs of nulls in arrays are packed the way the platform serialiser packs them.
    private void WriteNulls(int count)
    {
        // A count of 0 writes nothing, as happens between two non-null neighbours. A byte holds at
        // most 255, so a run of 256 takes the int form.
        if (count == 1)
        {
            output.Write(NrbfRecordType.ObjectNull);
        }
        else if (count > 1 && count < 256)
        {
            output.Write(NrbfRecordType.ObjectNullMultiple256);
            output.Write((byte)count);
        }
        else if (count >= 256)
        {
            output.Write(NrbfRecordType.ObjectNullMultiple);
            output.Write(count);
        }
    }
}
