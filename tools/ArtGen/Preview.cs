/*
 * Draws still frames of rigs by reading the JSON from Rig.Document and working out the bone
 * transforms itself. Write splits the rigs into sheets, Sheet gives each rig a row and each pose a
 * column, and Pose places the part drawings with values that Sample reads from the timelines.
 * Bones are y up and SVG is y down, so y is flipped once per part and once per figure.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace QZ.ArtGen;

/// Contact sheets for checking the art by eye: every character posed at a few moments of its
/// animations, composed as one SVG from the part drawings (the content tool rasterises it).
public static class Preview
{
    /// <summary>
    /// Seven rigs go on a sheet, so 15 rigs give three files with 7, 7 and 1 rows; an empty list
    /// writes none.
    /// </summary>
    public static void Write(string folder, IReadOnlyList<Rig> rigs)
    {
        Directory.CreateDirectory(folder);
        for (int i = 0; i * 7 < rigs.Count; i++)
        {
            Sheet(Path.Combine(folder, $"characters{i}.svg"), rigs.Skip(i * 7).Take(7).ToList());
        }
    }

    private static void Sheet(string file, IReadOnlyList<Rig> rigs)
    {
        var sheet = new StringBuilder();
        float cell = 1.6f;
        string[][] poses = [["Idle", "0"], ["Walk", "0.14"], ["Attack", "0.18"], ["Attack", "0.3"], ["Dead", "9"], ["practice_01", "0"], ["practice_02", "0"], ["mine", "0.25"], ["wounded", "0.05"]];
        int row = 0;
        foreach (var rig in rigs)
        {
            var doc = rig.Document();
            float h = Extent(doc);
            // Shrinks tall figures to fit the 1.6 cell but never enlarges small ones: an extent of
            // 2.6 is drawn at 0.5.
            float scale = h > 1.3f ? 1.3f / h : 1;
            for (int i = 0; i < poses.Length; i++)
            {
                string anim = poses[i][0];
                var anims = (JsonObject)doc["animations"]!;
                // A rig without Walk is tried under run; if the animation is still missing, the
                // cell stays blank and later columns keep their place.
                if (!anims.ContainsKey(anim))
                {
                    anim = anim == "Walk" ? "run" : anim;
                }

                if (!anims.ContainsKey(anim))
                {
                    continue;
                }

                float t = float.Parse(poses[i][1], System.Globalization.CultureInfo.InvariantCulture);
                sheet.Append($"<g transform=\"translate({Part.F(i * cell + cell / 2)} {Part.F(row * cell + cell - 0.15f)}) scale({Part.F(scale)} {Part.F(-scale)})\">");
                sheet.Append(Pose(rig, doc, (JsonObject)anims[anim]!, t));
                sheet.Append("</g>");
            }
            row++;
        }
        float w = poses.Length * cell, hh = row * cell;
        string svg = $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{(int)(w * 100)}\" height=\"{(int)(hh * 100)}\" viewBox=\"0 0 {w} {hh}\"><rect width=\"{w}\" height=\"{hh}\" fill=\"#3E6A4A\"/>{sheet}</svg>";
        File.WriteAllText(file, svg);
    }

    /// <summary>
    /// Bone offsets are relative to the parent and are not summed, so this is only an estimate: a
    /// largest y of 0.5 gives 1.1.
    /// </summary>
    private static float Extent(JsonObject doc)
    {
        float top = 0;
        foreach (var b in (JsonArray)doc["bones"]!)
        {
            top = Math.Max(top, N(b!["y"], 0));
        }

        return top * 2.2f;
    }

    private static float N(JsonNode? n, float fallback) => n == null ? fallback : (float)n.GetValue<double>();

    /// <summary>
    /// Linear value of a field at time t, from keys in ascending time: with angle 0 at 0 and 20 at
    /// 0.4, t = 0.1 gives 5. Past the last key its value holds. The fallback serves only an absent
    /// or empty timeline.
    /// </summary>
    private static float Sample(JsonArray? keys, string field, float t, float fallback)
    {
        if (keys == null || keys.Count == 0)
        {
            return fallback;
        }

        JsonNode? prev = keys[0];
        foreach (var k in keys)
        {
            float kt = N(k!["time"], 0);
            if (kt >= t)
            {
                float pt = N(prev!["time"], 0);
                float a = N(prev[field], 0), b = N(k[field], 0);
                // Before the first key, prev and k are the same key, so its own value is returned
                // instead of dividing by zero.
                return kt <= pt ? b : a + (b - a) * (t - pt) / (kt - pt);
            }
            prev = k;
        }
        return N(prev![field], 0);
    }

    private static string Pose(Rig rig, JsonObject doc, JsonObject anim, float t)
    {
        var world = new Dictionary<string, Matrix3x2>();
        var bones = ((JsonArray)doc["bones"]!).Select(b => (JsonObject)b!).ToList();
        var animBones = anim["bones"] as JsonObject;
        // Parents must be listed before children, since world[parent] is looked up during this
        // walk. Timelines are relative to the setup pose: offsets and angles add, scales multiply.
        foreach (var b in bones)
        {
            string name = b["name"]!.GetValue<string>();
            var tl = animBones?[name] as JsonObject;
            float x = N(b["x"], 0) + Sample(tl?["translate"] as JsonArray, "x", t, 0);
            float y = N(b["y"], 0) + Sample(tl?["translate"] as JsonArray, "y", t, 0);
            float rot = N(b["rotation"], 0) + Sample(tl?["rotate"] as JsonArray, "angle", t, 0);
            float sx = N(b["scaleX"], 1) * Sample(tl?["scale"] as JsonArray, "x", t, 1);
            float sy = N(b["scaleY"], 1) * Sample(tl?["scale"] as JsonArray, "y", t, 1);
            var local = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(rot * MathF.PI / 180) * Matrix3x2.CreateTranslation(x, y);
            string? parent = b["parent"]?.GetValue<string>();
            world[name] = parent == null ? local : local * world[parent];
        }
        var s = new StringBuilder();
        foreach (var slot in (JsonArray)doc["slots"]!)
        {
            string bone = slot!["bone"]!.GetValue<string>(), att = slot["attachment"]!.GetValue<string>(), slotName = slot["name"]!.GetValue<string>();
            var a = doc["attachments"]![slotName]![att]!;
            var part = rig.Parts[att];
            var m = Matrix3x2.CreateRotation(N(a["rotation"], 0) * MathF.PI / 180)
                * Matrix3x2.CreateTranslation(N(a["x"], 0), N(a["y"], 0)) * world[bone];
            // Turns the y-down drawing into y-up bone space before anything else applies; with row
            // vectors the leftmost matrix acts first.
            m = Matrix3x2.CreateScale(1, -1) * m;
            // Ids are shared across a whole SVG document, so the rig key keeps equally named parts
            // of different rigs apart.
            string inner = part.Inner().Replace("id=\"", $"id=\"{rig.Key}-").Replace("url(#", $"url(#{rig.Key}-");
            s.Append($"<g transform=\"matrix({Part.F(m.M11)} {Part.F(m.M12)} {Part.F(m.M21)} {Part.F(m.M22)} {Part.F(m.M31)} {Part.F(m.M32)})\">{inner}</g>");
        }
        return s.ToString();
    }
}
