/*
 * Turns the JSON of a skeleton into a SkeletonData whose cross references are array indices
 * instead of names. Parse runs the stages in a fixed order, because each one looks names up in the
 * tables of those before it: bones, slots, attachments, the slots' setup attachments, events and
 * then animations. JsonFields reads the single values and builds the exceptions, so the first
 * fault ends the parse and no partial result is returned. Atlas regions are not looked up here;
 * SkeletonData.Bind does that later.
 */
using System.Text.Json;
using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// Reads and checks a skeleton file. Any fault stops the read with a message naming the file.
internal static class SkeletonParser
{
    public const int MaxBones = 256;
    public const int MaxSlots = 256;
    /// <summary>
    /// Counted over all slots together, not per slot.
    /// </summary>
    public const int MaxAttachments = 1024;
    public const int MaxAnimations = 256;
    /// <summary>
    /// Applies to each timeline and to each animation's event list on its own, not to their sum.
    /// </summary>
    public const int MaxKeys = 4096;

    /// <summary>
    /// A bone between reading and sorting. The parent stays a name because it may be declared
    /// further down the file; Data gets its placement while reading, and its Index and Parent only
    /// in SortParentsFirst.
    /// </summary>
    private sealed class RawBone(string name, string? parent, int order)
    {
        public string Name = name;
        public string? Parent = parent;
        public int Order = order;
        public BoneData Data = new(name);
    }

    public static SkeletonData Parse(ReadOnlySpan<byte> json, string file)
    {
        var f = new JsonFields(file);
        using var doc = f.Open(json);
        var root = doc.RootElement;
        string atlas = AtlasName(f, root, file);
        var bones = Bones(f, root);
        var boneIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        // These indices are positions in the sorted array, which can differ from the file order.
        // Slots and timelines store them, so the table can only be built after Bones has sorted.
        foreach (var b in bones)
        {
            boneIndex[b.Name] = b.Index;
        }

        var (slots, setupNames) = Slots(f, root, boneIndex);
        var slotIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var s in slots)
        {
            slotIndex[s.Name] = s.Index;
        }

        var attachments = Attachments(f, root, slots, slotIndex);
        var attachmentIndex = new Dictionary<(int, string), int>();
        for (int i = 0; i < attachments.Length; i++)
        {
            attachmentIndex[(attachments[i].Slot, attachments[i].Name)] = i;
        }

        // Slots are read before attachments, since attachments are grouped by slot, so the
        // attachment a slot shows at first can only be resolved here. A slot that names none keeps
        // the SetupAttachment it was created with.
        for (int i = 0; i < slots.Length; i++)
        {
            if (setupNames[i] is not { } shown)
            {
                continue;
            }

            if (!attachmentIndex.TryGetValue((i, shown), out int a))
            {
                throw f.Fail($"slot '{slots[i].Name}' shows unknown attachment '{shown}'");
            }

            slots[i].SetupAttachment = a;
        }
        var events = Events(f, root);
        var context = new ClipContext(f, boneIndex, slotIndex, attachmentIndex, events);
        var clips = Clips(context, root);
        return new SkeletonData(file, atlas, bones, slots, attachments, clips, events);
    }

    private static string AtlasName(JsonFields f, JsonElement root, string file)
    {
        string? atlas = null;
        if (f.Object(root, "skeleton", "skeleton") is { } head)
        {
            // A head without a version counts as version 1.
            int version = f.Integer(head, "version", "skeleton", 1);
            if (version != 1)
            {
                throw f.Fail($"skeleton: version {version} is not supported (1 is)");
            }

            atlas = f.Text(head, "atlas", "skeleton");
        }
        if (atlas is null)
        {
            // The name falls back to the skeleton's own: "chars/enemy01.skel.json" gives
            // "enemy01", and "hero.json" gives "hero". Backslashes are replaced first because
            // Path.GetFileName does not split at them on every platform.
            string name = Path.GetFileName(file.Replace('\\', '/'));
            atlas = name.EndsWith(SkeletonData.FileSuffix, StringComparison.OrdinalIgnoreCase)
                ? name[..^SkeletonData.FileSuffix.Length]
                : Path.GetFileNameWithoutExtension(name);
        }
        // Checks authored and derived names alike. SkeletonData.Validate joins this stem to the
        // skeleton's folder, so a separator or ".." would point outside it.
        if (!SkeletonAtlas.IsPlainFileName(atlas))
        {
            throw f.Fail($"skeleton: atlas '{JsonFields.Shorten(atlas)}' must be a file stem in the skeleton's folder");
        }

        return atlas;
    }

    private static BoneData[] Bones(JsonFields f, JsonElement root)
    {
        var list = f.Array(root, "bones", "skeleton", MaxBones) ?? throw f.Fail("skeleton: 'bones' is missing");
        // The dictionary finds parents by name, while the list keeps the file order that decides
        // the order of siblings.
        var raw = new Dictionary<string, RawBone>(StringComparer.Ordinal);
        var ordered = new List<RawBone>();
        foreach (var b in list.EnumerateArray())
        {
            if (b.ValueKind != JsonValueKind.Object)
            {
                throw f.Fail("a bone is not an object");
            }

            string name = f.Name(b, "name", "bone");
            string where = $"bone '{name}'";
            var rb = new RawBone(name, f.Text(b, "parent", where), ordered.Count);
            rb.Data.X = f.Number(b, "x", where, 0);
            rb.Data.Y = f.Number(b, "y", where, 0);
            rb.Data.Rotation = f.Number(b, "rotation", where, 0);
            rb.Data.ScaleX = f.Number(b, "scaleX", where, 1);
            rb.Data.ScaleY = f.Number(b, "scaleY", where, 1);
            rb.Data.Length = f.Number(b, "length", where, 0);
            if (!raw.TryAdd(name, rb))
            {
                throw f.Fail($"bone '{name}' is declared twice");
            }

            ordered.Add(rb);
        }
        if (ordered.Count == 0)
        {
            throw f.Fail("skeleton has no bones");
        }

        // Requires one root and known parents. After this loop raw[b.Parent] cannot fail, which
        // both SortParentsFirst and Cycle rely on.
        RawBone? rootBone = null;
        foreach (var b in ordered)
        {
            if (b.Parent is null)
            {
                if (rootBone is not null)
                {
                    throw f.Fail($"bones '{rootBone.Name}' and '{b.Name}' both have no parent; one root bone is allowed");
                }

                rootBone = b;
            }
            else if (!raw.ContainsKey(b.Parent))
            {
                throw f.Fail($"bone '{b.Name}' names unknown parent '{b.Parent}'");
            }
        }
        // When each bone has a known parent, walking up from any of them must come back to a bone
        // already met, so the first bone will do as a start.
        if (rootBone is null)
        {
            throw f.Fail($"bones form a cycle ({Cycle(raw, ordered[0])}): no root bone");
        }

        return SortParentsFirst(f, raw, ordered, rootBone);
    }

    // Breadth-first from the root keeps siblings in file order; a bone never reached hangs in a cycle.
    private static BoneData[] SortParentsFirst(JsonFields f, Dictionary<string, RawBone> raw, List<RawBone> ordered, RawBone root)
    {
        var children = new Dictionary<string, List<RawBone>>(StringComparer.Ordinal);
        foreach (var b in ordered)
        {
            if (b.Parent is not null)
            {
                if (!children.TryGetValue(b.Parent, out var kids))
                {
                    children[b.Parent] = kids = new List<RawBone>();
                }

                kids.Add(b);
            }
        }
        var result = new List<BoneData>(ordered.Count);
        var queue = new Queue<RawBone>();
        queue.Enqueue(root);
        var placed = new HashSet<string>(StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            var b = queue.Dequeue();
            // The index is given on leaving the queue, and children enter it only after that, so
            // the parent's index is already final here. Declared as hand (under arm), arm (under
            // root), root, the bones come out as root 0, arm 1, hand 2 with parents -1, 0, 1. One
            // forward pass over the array can therefore build on parents that are already done.
            b.Data.Index = result.Count;
            b.Data.Parent = b.Parent is null ? -1 : raw[b.Parent].Data.Index;
            result.Add(b.Data);
            placed.Add(b.Name);
            if (children.TryGetValue(b.Name, out var kids))
            {
                foreach (var k in kids)
                {
                    queue.Enqueue(k);
                }
            }
        }
        // There is a root at this point, but a group of bones can still point only at each other,
        // or hang below such a group, and then the walk from the root misses it.
        foreach (var b in ordered)
        {
            if (!placed.Contains(b.Name))
            {
                throw f.Fail($"bones form a cycle ({Cycle(raw, b)})");
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Describes a cycle for an error message by walking from child to parent until a name repeats.
    /// Bones leading into the cycle are cut off: for c under a, a under b and b under a, starting
    /// at c, seen is c, a, b and the walk stops at a again, so the text is 'a' -&gt; 'b' -&gt; 'a'.
    /// Callers pass only bones that have no way up to a root.
    /// </summary>
    private static string Cycle(Dictionary<string, RawBone> raw, RawBone start)
    {
        var seen = new List<string>();
        var b = start;
        while (b.Parent is not null && !seen.Contains(b.Name) && seen.Count <= raw.Count)
        {
            seen.Add(b.Name);
            b = raw[b.Parent];
        }
        int from = seen.IndexOf(b.Name);
        var loop = from < 0 ? seen : seen.GetRange(from, seen.Count - from);
        loop.Add(b.Name);
        return string.Join(" -> ", loop.Select(n => $"'{n}'"));
    }

    /// <summary>
    /// Slots keep their file order, which is also the draw order. SetupNames runs parallel to
    /// Slots, with null where a slot names no attachment, and Parse resolves it once the
    /// attachments are known. A file without slots gives two empty arrays.
    /// </summary>
    private static (SlotData[] Slots, string?[] SetupNames) Slots(JsonFields f, JsonElement root, Dictionary<string, int> bones)
    {
        var list = f.Array(root, "slots", "skeleton", MaxSlots);
        if (list is null)
        {
            return ([], []);
        }

        var slots = new List<SlotData>();
        var setup = new List<string?>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in list.Value.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object)
            {
                throw f.Fail("a slot is not an object");
            }

            string name = f.Name(s, "name", "slot");
            string where = $"slot '{name}'";
            if (!names.Add(name))
            {
                throw f.Fail($"slot '{name}' is declared twice");
            }

            string bone = f.Name(s, "bone", where);
            if (!bones.TryGetValue(bone, out int boneIndex))
            {
                throw f.Fail($"slot '{name}' names unknown bone '{bone}'");
            }

            // Count is read before the add, so Index equals the slot's place in the array.
            slots.Add(new SlotData(name) { Index = slots.Count, Bone = boneIndex, Color = f.Colour(s, "color", where, Color.White) });
            setup.Add(f.Text(s, "attachment", where));
        }
        return (slots.ToArray(), setup.ToArray());
    }

    /// <summary>
    /// Flattens the attachments of all slots into one array. An attachment is known by slot and
    /// name together, so two slots may use the same name for different ones.
    /// </summary>
    private static RegionAttachment[] Attachments(JsonFields f, JsonElement root, SlotData[] slots, Dictionary<string, int> slotIndex)
    {
        var map = f.Object(root, "attachments", "skeleton");
        if (map is null)
        {
            return [];
        }

        var result = new List<RegionAttachment>();
        foreach (var perSlot in map.Value.EnumerateObject())
        {
            if (!slotIndex.TryGetValue(perSlot.Name, out int slot))
            {
                throw f.Fail($"attachments name unknown slot '{perSlot.Name}'");
            }

            if (perSlot.Value.ValueKind != JsonValueKind.Object)
            {
                throw f.Fail($"attachments of slot '{perSlot.Name}' are not an object");
            }

            foreach (var a in perSlot.Value.EnumerateObject())
            {
                string name = f.CheckName(a.Name, $"slot '{perSlot.Name}'");
                string where = $"attachment '{name}' of slot '{slots[slot].Name}'";
                if (a.Value.ValueKind != JsonValueKind.Object)
                {
                    throw f.Fail($"{where} is not an object");
                }

                // Tested before the add, so exactly MaxAttachments pass and the next one fails.
                if (result.Count == MaxAttachments)
                {
                    throw f.Fail($"more than {MaxAttachments} attachments");
                }

                var v = a.Value;
                // Without a region the attachment's own name is taken as the region name. A width
                // or height of 0 means left out: Bind fills it from the region, so 50 pixels at
                // 100 pixels per unit become 0.5.
                var ra = new RegionAttachment(name, slot, f.Text(v, "region", where) ?? name)
                {
                    X = f.Number(v, "x", where, 0),
                    Y = f.Number(v, "y", where, 0),
                    Rotation = f.Number(v, "rotation", where, 0),
                    ScaleX = f.Number(v, "scaleX", where, 1),
                    ScaleY = f.Number(v, "scaleY", where, 1),
                    Width = f.Number(v, "width", where, 0),
                    Height = f.Number(v, "height", where, 0),
                    Color = f.Colour(v, "color", where, Color.White),
                };
                if (ra.Width < 0 || ra.Height < 0)
                {
                    throw f.Fail($"{where}: width and height must not be negative");
                }

                // Comes after the initializer, once the placement values are set; drawing reads
                // the resulting Offset and not the single values.
                ra.ComputeOffset();
                result.Add(ra);
            }
        }
        return result.ToArray();
    }

    /// <summary>
    /// Reads the declared events, whose values serve as defaults for the keys that fire them.
    /// Without declarations the table is empty, and any event key in an animation then fails.
    /// </summary>
    private static Dictionary<string, EventData> Events(JsonFields f, JsonElement root)
    {
        var events = new Dictionary<string, EventData>(StringComparer.Ordinal);
        if (f.Object(root, "events", "skeleton") is not { } map)
        {
            return events;
        }

        foreach (var e in map.EnumerateObject())
        {
            string name = f.CheckName(e.Name, "events");
            string where = $"event '{name}'";
            if (e.Value.ValueKind != JsonValueKind.Object)
            {
                throw f.Fail($"{where} is not an object");
            }

            events[name] = new EventData(name)
            {
                Int = f.Integer(e.Value, "int", where, 0),
                Float = f.Number(e.Value, "float", where, 0),
                String = f.Text(e.Value, "string", where) ?? "",
            };
        }
        return events;
    }

    /// <summary>
    /// The lookup tables an animation needs, bundled so they travel as one argument. They must be
    /// complete before Clips runs, because a name missing from them is reported as a fault.
    /// </summary>
    private sealed record ClipContext(
        JsonFields F,
        Dictionary<string, int> Bones,
        Dictionary<string, int> Slots,
        Dictionary<(int, string), int> Attachments,
        Dictionary<string, EventData> Events);

    private static Dictionary<string, SkeletonClip> Clips(ClipContext c, JsonElement root)
    {
        var clips = new Dictionary<string, SkeletonClip>(StringComparer.Ordinal);
        if (c.F.Object(root, "animations", "skeleton") is not { } map)
        {
            return clips;
        }

        foreach (var a in map.EnumerateObject())
        {
            if (clips.Count == MaxAnimations)
            {
                throw c.F.Fail($"more than {MaxAnimations} animations");
            }

            string name = c.F.CheckName(a.Name, "animations");
            if (a.Value.ValueKind != JsonValueKind.Object)
            {
                throw c.F.Fail($"animation '{name}' is not an object");
            }

            clips[name] = Clip(c, name, a.Value);
        }
        return clips;
    }

    /// <summary>
    /// Builds one animation. The variable last is passed by reference through each timeline and the
    /// event keys and collects the latest key time, which becomes the duration unless the file
    /// gives one.
    /// </summary>
    private static SkeletonClip Clip(ClipContext c, string name, JsonElement clip)
    {
        var f = c.F;
        string where = $"animation '{name}'";
        var curves = new List<CurveTimeline>();
        var attachments = new List<AttachmentTimeline>();
        float last = 0;
        if (f.Object(clip, "bones", where) is { } bones)
        {
            foreach (var b in bones.EnumerateObject())
            {
                if (!c.Bones.TryGetValue(b.Name, out int bone))
                {
                    throw f.Fail($"{where} names unknown bone '{b.Name}'");
                }

                if (b.Value.ValueKind != JsonValueKind.Object)
                {
                    throw f.Fail($"{where}: bone '{b.Name}' is not an object");
                }

                foreach (var t in b.Value.EnumerateObject())
                {
                    // A misspelt timeline name stops the load instead of leaving a motion out
                    // unnoticed.
                    var kind = t.Name switch
                    {
                        "rotate" => TimelineKind.Rotate,
                        "translate" => TimelineKind.Translate,
                        "scale" => TimelineKind.Scale,
                        _ => throw f.Fail($"{where}: bone '{b.Name}' has unknown timeline '{JsonFields.Shorten(t.Name)}'"),
                    };
                    curves.Add(Curve(f, $"{where}, bone '{b.Name}' {t.Name}", kind, bone, t.Value, ref last));
                }
            }
        }
        if (f.Object(clip, "slots", where) is { } slots)
        {
            foreach (var s in slots.EnumerateObject())
            {
                if (!c.Slots.TryGetValue(s.Name, out int slot))
                {
                    throw f.Fail($"{where} names unknown slot '{s.Name}'");
                }

                if (s.Value.ValueKind != JsonValueKind.Object)
                {
                    throw f.Fail($"{where}: slot '{s.Name}' is not an object");
                }

                foreach (var t in s.Value.EnumerateObject())
                {
                    string tw = $"{where}, slot '{s.Name}' {t.Name}";
                    if (t.Name == "color")
                    {
                        // Colour keys share the curve list with the bone timelines, but their
                        // target is a slot index. SkeletonClip.Apply tells by the kind which array
                        // the target belongs to.
                        curves.Add(Curve(f, tw, TimelineKind.Color, slot, t.Value, ref last));
                    }
                    else if (t.Name == "attachment")
                    {
                        attachments.Add(Switches(c, tw, slot, t.Value, ref last));
                    }
                    else
                    {
                        throw f.Fail($"{where}: slot '{s.Name}' has unknown timeline '{JsonFields.Shorten(t.Name)}'");
                    }
                }
            }
        }
        var events = EventKeys(c, where, clip, ref last);
        // Must follow all timelines, or last would be too small. With rotation keys up to 0.8 and
        // an event at 1.2 the default is 1.2; an authored duration replaces it, even a shorter
        // one.
        float duration = f.Number(clip, "duration", where, last);
        if (duration < 0)
        {
            throw f.Fail($"{where}: duration {duration} is negative");
        }

        return new SkeletonClip(name, duration, curves.ToArray(), attachments.ToArray(), events);
    }

    private static JsonElement.ArrayEnumerator Keys(JsonFields f, string where, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw f.Fail($"{where}: keys are not an array");
        }

        int n = value.GetArrayLength();
        // At least one key is needed because Evaluate falls back to key 0 for times before the
        // first key, and an empty timeline has no value to give.
        if (n is 0 or > MaxKeys)
        {
            throw f.Fail($"{where}: needs 1 to {MaxKeys} keys, has {n}");
        }

        return value.EnumerateArray();
    }

    private static CurveTimeline Curve(JsonFields f, string where, TimelineKind kind, int target, JsonElement value, ref float last)
    {
        var keys = Keys(f, where, value);
        int n = value.GetArrayLength();
        // Must agree with CurveTimeline.Stride, which Evaluate uses to slice the packed values.
        // Three colour keys take 12 floats, and key 2 fills places 8 to 11.
        int stride = kind switch { TimelineKind.Rotate => 1, TimelineKind.Color => 4, _ => 2 };
        var times = new float[n];
        var values = new float[n * stride];
        var stepped = new bool[n];
        int i = 0;
        float previous = 0;
        foreach (var k in keys)
        {
            if (k.ValueKind != JsonValueKind.Object)
            {
                throw f.Fail($"{where}: key {i} is not an object");
            }

            string kw = $"{where} key {i}";
            // The previous key's time goes into the read because the order matters: KeyAt halves
            // its way through the times, and previous counts as the timeline's latest time after
            // the loop.
            times[i] = previous = f.Time(k, kw, previous);
            switch (kind)
            {
                case TimelineKind.Rotate:
                    values[i] = f.Number(k, "angle", kw, 0);
                    break;
                case TimelineKind.Color:
                    // A colour key replaces the slot's colour instead of tinting it, so a key
                    // without a colour shows white and not the setup colour.
                    var col = f.Colour(k, "color", kw, Color.White);
                    values[i * 4] = col.R;
                    values[i * 4 + 1] = col.G;
                    values[i * 4 + 2] = col.B;
                    values[i * 4 + 3] = col.A;
                    break;
                default:
                    // The neutral value for a missing axis: Apply multiplies scale into the setup
                    // pose but adds translation to it. With a setup scale of 2, a key without x
                    // gives 2 * 1 and leaves the bone as authored.
                    float d = kind == TimelineKind.Scale ? 1 : 0;
                    values[i * 2] = f.Number(k, "x", kw, d);
                    values[i * 2 + 1] = f.Number(k, "y", kw, d);
                    break;
            }
            stepped[i] = CurveKind(f, k, kw);
            i++;
        }
        last = MathF.Max(last, previous);
        return new CurveTimeline(kind, target, times, values, stepped);
    }

    /// <summary>
    /// The flag belongs to the key that starts a stretch: a stepped key holds its value until the
    /// next key, and a linear one blends towards it. On the last key it has no effect.
    /// </summary>
    private static bool CurveKind(JsonFields f, JsonElement key, string where) => f.Text(key, "curve", where) switch
    {
        null or "linear" => false,
        "stepped" => true,
        var other => throw f.Fail($"{where}: curve '{JsonFields.Shorten(other)}' is neither \"linear\" nor \"stepped\""),
    };

    private static AttachmentTimeline Switches(ClipContext c, string where, int slot, JsonElement value, ref float last)
    {
        var f = c.F;
        var keys = Keys(f, where, value);
        int n = value.GetArrayLength();
        var times = new float[n];
        var shown = new int[n];
        int i = 0;
        float previous = 0;
        foreach (var k in keys)
        {
            if (k.ValueKind != JsonValueKind.Object)
            {
                throw f.Fail($"{where}: key {i} is not an object");
            }

            string kw = $"{where} key {i}";
            times[i] = previous = f.Time(k, kw, previous);
            string? name = f.Text(k, "name", kw);
            // A key without a name keeps -1, which hides the slot. Otherwise the lookup writes the
            // index straight into the array, and a failed lookup ends the parse, so the 0 it
            // leaves is never used. The slot is part of the lookup, so a key can show only
            // attachments of its own slot.
            shown[i] = -1;
            if (name is not null && !c.Attachments.TryGetValue((slot, name), out shown[i]))
            {
                throw f.Fail($"{kw} shows unknown attachment '{JsonFields.Shorten(name)}'");
            }

            i++;
        }
        last = MathF.Max(last, previous);
        return new AttachmentTimeline(slot, times, shown);
    }

    /// <summary>
    /// Unlike a timeline, the event list may be missing or empty; last then stays as it was.
    /// </summary>
    private static SkeletonEvent[] EventKeys(ClipContext c, string where, JsonElement clip, ref float last)
    {
        var f = c.F;
        if (f.Array(clip, "events", where, MaxKeys) is not { } list)
        {
            return [];
        }

        var result = new SkeletonEvent[list.GetArrayLength()];
        int i = 0;
        float previous = 0;
        foreach (var k in list.EnumerateArray())
        {
            string kw = $"{where} event key {i}";
            if (k.ValueKind != JsonValueKind.Object)
            {
                throw f.Fail($"{kw} is not an object");
            }

            float time = previous = f.Time(k, kw, previous);
            string name = f.Name(k, "name", kw);
            if (!c.Events.TryGetValue(name, out var data))
            {
                throw f.Fail($"{kw} fires unknown event '{name}'");
            }

            // Each value the key leaves out comes from the event's declaration: with a declared
            // int of 5, a key without "int" fires 5. The values are settled here, so a
            // SkeletonEvent already carries the final ones.
            result[i++] = new SkeletonEvent(data, time,
                f.Integer(k, "int", kw, data.Int), f.Number(k, "float", kw, data.Float), f.Text(k, "string", kw) ?? data.String);
        }
        last = MathF.Max(last, previous);
        return result;
    }
}
