/*
 * Builds a character's skeleton as a live JSON tree through chained calls, next to a dictionary of
 * the parts it shows. Bone and Attach come first, since the bone timelines of Anim refuse unknown
 * bones and TintAll covers just the slots that exist when it runs. Anim writes its keys straight
 * into the tree held by the rig, so there is no commit step. Document returns a detached copy of
 * the skeleton, and Write saves such a copy together with one SVG for each part.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QZ.ArtGen;

/// A character being assembled: bones, slots in draw order, one region attachment per part,
/// animations. Written as the skeleton JSON of the content tool plus one SVG per part.
public sealed class Rig(string key)
{
    private readonly JsonArray bones = [];
    private readonly JsonArray slots = [];
    private readonly JsonObject attachments = [];
    private readonly JsonObject animations = [];
    private readonly Dictionary<string, Part> parts = new(StringComparer.Ordinal);
    private readonly HashSet<string> boneNames = new(StringComparer.Ordinal);

    public string Key { get; } = key;

    public IReadOnlyCollection<string> Slots => slots.Select(s => s!["name"]!.GetValue<string>()).ToList();

    public Part? PartNamed(string name) => parts.GetValueOrDefault(name);

    public bool HasBone(string name) => boneNames.Contains(name);

    /// <summary>
    /// Values at their defaults are left out of the JSON, so a reader must assume 0 for offsets and
    /// rotation and 1 for scale, as Preview does. The parent name is not checked here; add parents
    /// before children, because Preview resolves bones in list order.
    /// </summary>
    public Rig Bone(string name, string? parent, float x = 0, float y = 0, float rotation = 0, float scaleX = 1, float scaleY = 1)
    {
        var bone = new JsonObject { ["name"] = name };
        if (parent != null)
        {
            bone["parent"] = parent;
        }

        if (x != 0)
        {
            bone["x"] = R(x);
        }

        if (y != 0)
        {
            bone["y"] = R(y);
        }

        if (rotation != 0)
        {
            bone["rotation"] = R(rotation);
        }

        if (scaleX != 1)
        {
            bone["scaleX"] = R(scaleX);
        }

        if (scaleY != 1)
        {
            bone["scaleY"] = R(scaleY);
        }

        bones.Add(bone);
        boneNames.Add(name);
        return this;
    }

    /// A slot on the bone showing the part, its centre at (x, y) in bone space (y up).
    public Rig Attach(string slot, string bone, Part part, float x = 0, float y = 0, float rotation = 0, string? color = null)
    {
        var s = new JsonObject { ["name"] = slot, ["bone"] = bone, ["attachment"] = part.Name };
        if (color != null)
        {
            s["color"] = color;
        }

        // Call order is draw order. Use a slot name once: a second Attach would append another
        // slot entry and replace the attachments already recorded for that name.
        slots.Add(s);
        var a = new JsonObject();
        if (x != 0)
        {
            a["x"] = R(x);
        }

        if (y != 0)
        {
            a["y"] = R(y);
        }

        if (rotation != 0)
        {
            a["rotation"] = R(rotation);
        }

        attachments[slot] = new JsonObject { [part.Name] = a };
        // Parts are keyed by name, so two different drawings in one rig need different names or
        // the later one replaces the earlier.
        parts[part.Name] = part;
        return this;
    }

    /// A second attachment the slot can switch to in an animation.
    public Rig Alternate(string slot, Part part, float x = 0, float y = 0)
    {
        // Attach must have created the slot first, because the new entry is added to that slot's
        // existing attachment object.
        var a = new JsonObject();
        if (x != 0)
        {
            a["x"] = R(x);
        }

        if (y != 0)
        {
            a["y"] = R(y);
        }

        ((JsonObject)attachments[slot]!)[part.Name] = a;
        parts[part.Name] = part;
        return this;
    }

    /// <summary>
    /// The JSON is linked into the rig before any key exists, and calls on the returned Anim fill
    /// it in place. Alias takes a deep copy, so call it after the source animation is complete.
    /// Reusing a name replaces the earlier animation.
    /// </summary>
    public Anim Anim(string name, float duration)
    {
        var anim = new Anim(this, duration);
        animations[name] = anim.Json;
        return anim;
    }

    /// The same timelines under another name (the hero states and the enemy names).
    public void Alias(string name, string of) => animations[name] = animations[of]!.DeepClone();

    /// <summary>
    /// Four decimals remove float noise, so 0.1f is stored as 0.1 rather than 0.10000000149. The
    /// result is a double because Preview reads the numbers back as doubles.
    /// </summary>
    public static double R(float v) => Math.Round(v, 4);

    public IReadOnlyDictionary<string, Part> Parts => parts;

    /// <summary>
    /// A JsonNode can have only one parent, so the trees are cloned; without that, a second call
    /// would throw. Changes to the result do not reach the rig.
    /// </summary>
    public JsonObject Document() => new()
    {
        ["skeleton"] = new JsonObject { ["version"] = 1, ["atlas"] = Key },
        ["bones"] = bones.DeepClone(),
        ["slots"] = slots.DeepClone(),
        ["attachments"] = attachments.DeepClone(),
        ["events"] = new JsonObject { ["hit"] = new JsonObject { ["int"] = 0, ["float"] = 0, ["string"] = "" } },
        ["animations"] = animations.DeepClone(),
    };

    public void Write(string folder)
    {
        string dir = Path.Combine(folder, Key);
        string partsDir = Path.Combine(dir, "parts");
        // Clearing the folder stops the SVG of a renamed or removed part from staying behind.
        if (Directory.Exists(partsDir))
        {
            Directory.Delete(partsDir, true);
        }

        Directory.CreateDirectory(partsDir);
        foreach (var part in parts.Values.OrderBy(p => p.Name, StringComparer.Ordinal))
        {
            File.WriteAllText(Path.Combine(partsDir, part.Name + ".svg"), part.ToSvg());
        }

        var doc = Document();
        File.WriteAllText(Path.Combine(dir, Key + ".skel.json"), doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}

/// The timelines of one animation.
public sealed class Anim(Rig rig, float duration)
{
    public JsonObject Json { get; } = new() { ["duration"] = Rig.R(duration) };

    public float Duration { get; } = duration;

    /// <summary>
    /// Finds the key array at group, owner and kind, creating missing levels on the way. Repeated
    /// calls for one target append to the same array and nothing sorts it, so keys must be passed
    /// in ascending time, which Preview's Sample needs.
    /// </summary>
    private JsonArray Timeline(string group, string owner, string kind)
    {
        if (Json[group] is not JsonObject g)
        {
            Json[group] = g = [];
        }

        if (g[owner] is not JsonObject o)
        {
            g[owner] = o = [];
        }

        if (o[kind] is not JsonArray keys)
        {
            o[kind] = keys = [];
        }

        return keys;
    }

    private void Check(string bone)
    {
        if (!rig.HasBone(bone))
        {
            throw new InvalidOperationException($"{rig.Key}: no bone {bone}");
        }
    }

    /// Rotation keys: time, angle, time, angle, ...
    public Anim Rotate(string bone, params float[] keys)
    {
        Check(bone);
        var t = Timeline("bones", bone, "rotate");
        // Values are read in pairs; an odd count throws at keys[i + 1] after the complete pairs
        // were added.
        for (int i = 0; i < keys.Length; i += 2)
        {
            t.Add(new JsonObject { ["time"] = Rig.R(keys[i]), ["angle"] = Rig.R(keys[i + 1]) });
        }

        return this;
    }

    /// Translation keys: time, x, y, ...
    public Anim Move(string bone, params float[] keys)
    {
        Check(bone);
        var t = Timeline("bones", bone, "translate");
        for (int i = 0; i < keys.Length; i += 3)
        {
            t.Add(new JsonObject { ["time"] = Rig.R(keys[i]), ["x"] = Rig.R(keys[i + 1]), ["y"] = Rig.R(keys[i + 2]) });
        }

        return this;
    }

    /// Scale keys: time, x, y, ...
    public Anim Scale(string bone, params float[] keys)
    {
        Check(bone);
        var t = Timeline("bones", bone, "scale");
        // In Preview these factors multiply the bone's own scale, so 1 leaves it unchanged, where
        // Move and Rotate use 0.
        for (int i = 0; i < keys.Length; i += 3)
        {
            t.Add(new JsonObject { ["time"] = Rig.R(keys[i]), ["x"] = Rig.R(keys[i + 1]), ["y"] = Rig.R(keys[i + 2]) });
        }

        return this;
    }

    /// <summary>
    /// The slot name is taken as given, without the check that bones get, so it must match one
    /// passed to Attach.
    /// </summary>
    public Anim Tint(string slot, params (float Time, string Color)[] keys)
    {
        var t = Timeline("slots", slot, "color");
        foreach (var (time, color) in keys)
        {
            t.Add(new JsonObject { ["time"] = Rig.R(time), ["color"] = color });
        }

        return this;
    }

    public Anim TintAll(params (float Time, string Color)[] keys)
    {
        foreach (string slot in rig.Slots)
        {
            Tint(slot, keys);
        }

        return this;
    }

    public Anim Show(string slot, params (float Time, string? Name)[] keys)
    {
        var t = Timeline("slots", slot, "attachment");
        foreach (var (time, name) in keys)
        {
            t.Add(new JsonObject { ["time"] = Rig.R(time), ["name"] = name });
        }

        return this;
    }

    /// <summary>
    /// Document declares a single event, hit, so a new event name needs a declaration there as
    /// well.
    /// </summary>
    public Anim Event(float time, string name)
    {
        if (Json["events"] is not JsonArray list)
        {
            Json["events"] = list = [];
        }

        list.Add(new JsonObject { ["time"] = Rig.R(time), ["name"] = name });
        return this;
    }
}
