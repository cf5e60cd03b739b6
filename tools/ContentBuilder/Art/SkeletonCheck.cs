/*
 * Checks a parsed skeleton for references that lead nowhere and throws ArtBuildException at the
 * first one found. The order matters: bones are collected first, then slots, which need the bones,
 * then attachments, which need the slots, and last the animations, which are compared with all
 * three tables. Nothing is returned or changed, so a normal return means the checks passed.
 */
using System.Text.Json.Nodes;

namespace QZ.ContentBuilder.Art;

/// The checks a skeleton passes before it ships: one root bone, parents that exist and do not
/// loop, slots on existing bones, attachments of existing slots, and animations that only name
/// bones, slots and attachments the skeleton has. A fault names the file and what is wrong.
public static class SkeletonCheck
{
    /// <summary>
    /// Only the keys of regions are used, as the set of part names an attachment may point to; the
    /// sizes are not read here.
    /// </summary>
    public static void Validate(string file, JsonObject doc, IReadOnlyDictionary<string, (int Width, int Height)> regions)
    {
        // Maps each bone to its parent, with null for a root. Parents are checked after the whole
        // list is read, so a child may stand before its parent.
        var bones = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var bone in Array(file, doc, "bones"))
        {
            string name = Name(file, bone, "bone");
            string? parent = bone?["parent"]?.GetValue<string>();
            if (!bones.TryAdd(name, parent))
            {
                throw new ArtBuildException($"{file}: bone \"{name}\" is listed twice");
            }
        }
        // This also refuses an empty list, where the count is 0, and a list in which every bone
        // has a parent.
        if (bones.Count(b => b.Value == null) != 1)
        {
            throw new ArtBuildException($"{file}: exactly one bone must have no parent");
        }

        foreach (var (name, parent) in bones)
        {
            // The set starts with the bone itself, so a bone that is its own parent is caught on
            // the first step. For a with parent b and b with parent a, the walk from a adds b,
            // then meets a again and stops.
            var seen = new HashSet<string>(StringComparer.Ordinal) { name };
            for (string? p = parent; p != null; p = bones[p])
            {
                // Must come before the loop moves on, because the step reads bones[p] and would
                // throw KeyNotFoundException for an unknown parent.
                if (!bones.ContainsKey(p))
                {
                    throw new ArtBuildException($"{file}: bone \"{name}\" has the parent \"{p}\", which does not exist");
                }

                if (!seen.Add(p))
                {
                    throw new ArtBuildException($"{file}: the parents of bone \"{name}\" loop");
                }
            }
        }
        // Maps each slot to the attachment it shows at the start, or null for none. That name can
        // only be checked once the attachments have been read.
        var slots = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var slot in Array(file, doc, "slots"))
        {
            string name = Name(file, slot, "slot");
            // A missing bone becomes the empty string, which Name never accepts as a bone name, so
            // the lookup below refuses it.
            string bone = slot?["bone"]?.GetValue<string>() ?? "";
            if (!bones.ContainsKey(bone))
            {
                throw new ArtBuildException($"{file}: slot \"{name}\" is on the bone \"{bone}\", which does not exist");
            }

            if (!slots.TryAdd(name, slot?["attachment"]?.GetValue<string>()))
            {
                throw new ArtBuildException($"{file}: slot \"{name}\" is listed twice");
            }
        }
        var attachments = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var (slot, list) in (JsonObject)doc["attachments"]!)
        {
            if (!slots.ContainsKey(slot))
            {
                throw new ArtBuildException($"{file}: attachments for the slot \"{slot}\", which does not exist");
            }

            attachments[slot] = ((JsonObject)list!).Select(p => p.Key).ToHashSet(StringComparer.Ordinal);
            foreach (var (name, a) in (JsonObject)list!)
            {
                // Without a region of its own, an attachment uses its own name: "hand" then needs
                // a part called "hand".
                string region = a?["region"]?.GetValue<string>() ?? name;
                if (!regions.ContainsKey(region))
                {
                    throw new ArtBuildException($"{file}: attachment \"{slot}/{name}\" names the missing part \"{region}\"");
                }
            }
        }
        foreach (var (slot, shown) in slots)
        {
            // A slot that shows something but has no attachments entry fails too, since
            // TryGetValue is false for it.
            if (shown != null && !(attachments.TryGetValue(slot, out var set) && set.Contains(shown)))
            {
                throw new ArtBuildException($"{file}: slot \"{slot}\" shows the attachment \"{shown}\", which it does not have");
            }
        }

        if (doc["animations"] is not JsonObject animations || animations.Count == 0)
        {
            throw new ArtBuildException($"{file}: no animations");
        }

        foreach (var (anim, body) in animations)
        {
            // Both parts of an animation are optional. For bones only the names are compared; the
            // timelines under them are not read.
            if (body?["bones"] is JsonObject animBones)
            {
                foreach (var (bone, _) in animBones)
                {
                    if (!bones.ContainsKey(bone))
                    {
                        throw new ArtBuildException($"{file}: animation \"{anim}\" moves the bone \"{bone}\", which does not exist");
                    }
                }
            }

            if (body?["slots"] is JsonObject animSlots)
            {
                foreach (var (slot, timelines) in animSlots)
                {
                    if (!slots.ContainsKey(slot))
                    {
                        throw new ArtBuildException($"{file}: animation \"{anim}\" changes the slot \"{slot}\", which does not exist");
                    }

                    if (timelines?["attachment"] is JsonArray keys)
                    {
                        foreach (var key in keys)
                        {
                            // A key whose name is null or not a string is skipped. For a slot
                            // without attachments the default is an empty set, so any name shown
                            // there is refused.
                            if (key?["name"] is JsonValue v && v.TryGetValue(out string? shown) && !attachments.GetValueOrDefault(slot, []).Contains(shown))
                            {
                                throw new ArtBuildException($"{file}: animation \"{anim}\" shows \"{shown}\" in slot \"{slot}\", which it does not have");
                            }
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// A missing list and a value of another type give the same message.
    /// </summary>
    private static JsonArray Array(string file, JsonObject doc, string name) =>
        doc[name] as JsonArray ?? throw new ArtBuildException($"{file}: no \"{name}\" list");

    /// <summary>
    /// Accepts 1 to 64 characters. A name that is missing, not a string, empty or longer is
    /// refused, so the tables in Validate never hold an empty key.
    /// </summary>
    private static string Name(string file, JsonNode? item, string kind) =>
        item?["name"] is JsonValue v && v.TryGetValue(out string? s) && s.Length is > 0 and <= 64
            ? s
            : throw new ArtBuildException($"{file}: a {kind} without a valid name");
}
