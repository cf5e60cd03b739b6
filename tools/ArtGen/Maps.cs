/*
 * Generates a folder per theme with a painted ground, a black and white walk mask and a JSON
 * description. Write first settles the obstacle circles, then places spawns, deposits and
 * decorations around them, and hands the same circles to Ground and Mask so that what is seen and
 * what is blocked match. A single Random seeded with the theme id runs through the layout and then
 * the painting, so the order of draws is part of the result: one extra draw shifts everything
 * random after it. Positions are world units measured from the map's centre, with y up.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace QZ.ArtGen;

/// The maps of the map table: a painted ground, a walkable mask and the spawn, deposit and
/// decoration points, all from one seeded layout so the three always agree.
public static class Maps
{
    /// <summary>
    /// A stage of 36 by 24 units becomes 1440 by 960 pixels.
    /// </summary>
    public const float GroundPixelsPerUnit = 40;

    /// The large home map is painted coarser, so its ground stays within a 4096-pixel texture
    /// (its template's groundPixelsPerUnit says the same).
    public const float HomeGroundPixelsPerUnit = 32;
    /// <summary>
    /// Side of a walk cell in world units. The mask has one pixel per cell, so a stage gives 72 by
    /// 48 pixels, and map.json carries the same value.
    /// </summary>
    public const float CellSize = 0.5f;

    /// <summary>
    /// Colours are #RRGGBB text that goes into the SVG directly or through Colors. Prop names the
    /// sprite set beside obstacles. Obstacle picks a case in the method of that name, where a word
    /// without its own case, such as rock, is drawn as boulders. Home switches to the large map
    /// with a plaza and no deposits.
    /// </summary>
    public sealed record Theme(int Id, string Ground, string Patch, string Rim, string Rock, string Accent, string Prop, string Obstacle, bool Home = false);

    /// <summary>
    /// An id names the output folder and seeds the layout, so changing one redraws that map.
    /// Sprites also derives its stage picture numbers from these ids.
    /// </summary>
    public static readonly Theme[] Themes =
    [
        new(4001, "#3E6A4A", "#4E7E58", "#23352A", "#8A8E86", "#E8C26A", "prop_lantern", "pond", Home: true),
        new(4002, "#4C7040", "#5E8448", "#2E3A24", "#8C8676", "#D8E070", "prop_tree", "rock"),
        new(4003, "#2E4A44", "#3A5A52", "#16241F", "#5E6A66", "#9FD8C8", "prop_tree", "rock"),
        new(4004, "#6A3A26", "#7E4A2E", "#2A1410", "#5A3A30", "#FF7A1A", "prop_lava_vent", "lava"),
        new(4005, "#8AA8BE", "#A2BED0", "#3E5262", "#C8DCEA", "#E8F8FF", "prop_ice_spike", "ice"),
        new(4006, "#3A2E48", "#463858", "#150F1E", "#5A5068", "#9A6AD8", "prop_grave", "rock"),
        new(4007, "#4E3A46", "#5E4656", "#1E141A", "#6A5A62", "#D84AC8", "prop_crystal", "rock"),
        new(4008, "#3E4A5E", "#4A586E", "#161C26", "#6A7488", "#8ADCFF", "prop_thunder_pillar", "rock"),
        new(4009, "#4A2A2A", "#5A3232", "#1A0C0C", "#5A4440", "#E03A2A", "prop_bones", "lava"),
    ];

    /// <summary>
    /// A round obstacle in world units. The mask blocks its full radius, and the painters take
    /// their sizes from it.
    /// </summary>
    private sealed record Blob(float X, float Y, float R);

    /// Where the shared room's figures appear and walk to (the room manager's spawn points): the
    /// home map is large enough to hold them all and keeps them on open ground.
    public static readonly (float X, float Y)[] RoomPoints =
    [
        (38.8f, -11.5f), (37.6f, 3.9f), (-12.4f, -22.6f), (-46.8f, -16.6f), (-7.1f, 16.8f), (-10.7f, 13.4f),
        (-7.7f, 14.4f), (-3.9f, 12.4f), (-2.7f, 13.2f), (-4.7f, 14.4f), (-5.9f, 12.4f), (-3.7f, 13.2f),
        (-34f, 8.5f), (-34f, 8.4f), (-34f, 8.3f), (-32f, 8.2f), (-32f, 8f), (-32f, 7.8f), (-30f, 7.8f),
        (-30f, 7.6f), (-30f, 7.5f), (-36f, 1.2f), (-36f, 1f), (-36f, -1.3f), (-33f, -1.2f), (-32f, -1.4f),
        (-31f, -1.8f), (-34f, -0.8f), (-33f, -0.6f), (-35f, -0.5f),
    ];

    /// <summary>
    /// Half the size less the 1.5 wall leaves open ground to 50.5 sideways and 24.5 up and down.
    /// The room points must stay inside that; the furthest are at x -46.8 and y -22.6.
    /// </summary>
    public const float HomeWidth = 104;
    public const float HomeHeight = 52;

    public static void WriteAll(string folder)
    {
        foreach (var theme in Themes)
        {
            string dir = Path.Combine(folder, "map" + theme.Id);
            Directory.CreateDirectory(dir);
            Write(dir, theme);
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on machines whose locale uses a comma,
    /// which would break SVG coordinates.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static void Write(string dir, Theme t)
    {
        float w = t.Home ? HomeWidth : 36, h = t.Home ? HomeHeight : 24, wall = 1.5f;
        // Detail is spread by area, so the large home map is as busy as a stage map.
        float density = w * h / (36 * 24);
        var random = new Random(t.Id);
        float Range(float a, float b) => a + random.NextSingle() * (b - a);

        // Obstacles keep clear of the centre (the hero's spawn) and of each other.
        var blobs = new List<Blob>();
        int want = t.Home ? 16 : 9;
        // The limit of 2000 tries ends the search when the map is crowded, which then has fewer
        // obstacles than wanted. A rejected try still uses up three random numbers.
        for (int tries = 0; blobs.Count < want && tries < 2000; tries++)
        {
            // Centres stay 4 from the map edge. On a stage the largest radius is 1.8 and the wall
            // 1.5, which leaves at least 0.7 to walk through.
            var b = new Blob(Range(-w / 2 + 4, w / 2 - 4), Range(-h / 2 + 4, h / 2 - 4), Range(0.9f, t.Home ? 2.6f : 1.8f));
            // Gaps are measured from the obstacle's edge: 5 to the centre, 2.5 to another obstacle
            // and, at home, 2.5 to a room point. Radii of 1 and 1.5 therefore need centres at
            // least 5 apart.
            if (MathF.Sqrt(b.X * b.X + b.Y * b.Y) < 5 + b.R || blobs.Any(o => Dist(o.X, o.Y, b.X, b.Y) < o.R + b.R + 2.5f)
                || (t.Home && RoomPoints.Any(p => Dist(p.X, p.Y, b.X, b.Y) < b.R + 2.5f)))
            {
                continue;
            }

            blobs.Add(b);
        }
        // Tells whether a circle of radius margin fits at the point without touching wall or
        // obstacle. It reads the obstacle list, so it is called once that list is complete.
        bool Free(float x, float y, float margin) =>
            MathF.Abs(x) < w / 2 - wall - margin && MathF.Abs(y) < h / 2 - wall - margin && blobs.All(b => Dist(b.X, b.Y, x, y) > b.R + margin);

        var spawns = new List<(float, float)>();
        for (int i = 0; i < 12; i++)
        {
            // Spawns stand 30 degrees apart on an ellipse 1.5 inside the wall. On a stage its
            // radii are 15 and 9, so the first is at (15, 0).
            float a = i * MathF.PI * 2 / 12;
            float x = MathF.Cos(a) * (w / 2 - wall - 1.5f), y = MathF.Sin(a) * (h / 2 - wall - 1.5f);
            // Pulls a blocked spawn towards the centre in steps of a tenth until it is free: (15,
            // 0) moves to (13.5, 0), then (12, 0). The first round recomputes the starting point.
            // If nothing is free down to about 0.4 of the way out, the last position is kept, so
            // the count stays at twelve.
            for (float shrink = 1; !Free(x, y, 0.8f) && shrink > 0.3f; shrink -= 0.1f)
            {
                (x, y) = (MathF.Cos(a) * (w / 2 - wall - 1.5f) * shrink, MathF.Sin(a) * (h / 2 - wall - 1.5f) * shrink);
            }

            spawns.Add((x, y));
        }
        var deposits = new List<(string Kind, float X, float Y)>();
        // The home map wants none, so the loop draws no random numbers there. A stage may end with
        // fewer than eight if 500 tries run out.
        for (int tries = 0; deposits.Count < (t.Home ? 0 : 8) && tries < 500; tries++)
        {
            float x = Range(-w / 2 + 3, w / 2 - 3), y = Range(-h / 2 + 3, h / 2 - 3);
            if (!Free(x, y, 1.2f) || Dist(0, 0, x, y) < 3 || deposits.Any(d => Dist(d.X, d.Y, x, y) < 3.5f))
            {
                continue;
            }

            // The kind follows the number already placed, not the tries: the third and sixth are
            // gold, which makes two gold and six green when all eight fit.
            deposits.Add((deposits.Count % 3 == 2 ? "gold" : "green", x, y));
        }
        var decorations = new List<(string Sprite, float X, float Y, float Scale)>();
        foreach (var b in blobs)
        {
            // One prop stands 0.2 outside each obstacle at a random angle; the 2.5 gap between
            // obstacles keeps it out of the neighbours.
            float a = Range(0, MathF.PI * 2);
            decorations.Add(("Assets/GameMain/QZ/Res/Art/Props/" + t.Prop + ".png", b.X + MathF.Cos(a) * (b.R + 0.2f), b.Y + MathF.Sin(a) * (b.R + 0.2f), Range(0.8f, 1.2f)));
        }
        if (t.Home)
        {
            // Centred at the top of the home map, at y 26 - 1.5 - 1.2 = 23.3.
            decorations.Add(("Assets/GameMain/QZ/Res/Art/Props/prop_shrine.png", 0, h / 2 - wall - 1.2f, 1.4f));
        }

        // Ground draws more random numbers, so it comes after the layout is settled. Changes to
        // its painting then leave the mask and the JSON as they were.
        File.WriteAllText(Path.Combine(dir, "ground.svg"), Ground(t, w, h, wall, blobs, random, density));
        File.WriteAllText(Path.Combine(dir, "walk.svg"), Mask(w, h, wall, blobs));
        // The origin is the lower left corner, (-18, -12) on a stage. The fixed home spawn lies
        // about 0.9 from the room point (-5.9, 12.4), whose 2.5 of clear space keeps obstacles off
        // it; moving either one means checking the other.
        var json = new JsonObject
        {
            ["width"] = w, ["height"] = h, ["cellSize"] = CellSize,
            ["origin"] = new JsonArray(-w / 2, -h / 2),
            // At home the hero starts among the room's northern spawn points, where figures gather.
            ["heroSpawn"] = t.Home ? new JsonArray(-5, 12.5) : new JsonArray(0, 0),
            ["enemySpawns"] = new JsonArray(spawns.Select(s => (JsonNode)new JsonArray(R(s.Item1), R(s.Item2))).ToArray()),
            ["deposits"] = new JsonArray(deposits.Select(d => (JsonNode)new JsonObject { ["kind"] = d.Kind, ["pos"] = new JsonArray(R(d.X), R(d.Y)) }).ToArray()),
            ["decorations"] = new JsonArray(decorations.Select(d => (JsonNode)new JsonObject { ["sprite"] = d.Sprite, ["pos"] = new JsonArray(R(d.X), R(d.Y)), ["scale"] = R(d.Scale) }).ToArray()),
        };
        File.WriteAllText(Path.Combine(dir, "map.json"), json.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>
    /// Two decimals keep the JSON short: a spawn at y 7.794 is written as 7.79.
    /// </summary>
    private static double R(float v) => Math.Round(v, 2);

    private static float Dist(float x0, float y0, float x1, float y1) => MathF.Sqrt((x0 - x1) * (x0 - x1) + (y0 - y1) * (y0 - y1));

    /// <summary>
    /// The view box is in world units and centred on zero, so the callers' scale(1,-1) flip maps it
    /// onto itself without a shift.
    /// </summary>
    private static string Header(float w, float h, int pw, int ph) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{pw}\" height=\"{ph}\" viewBox=\"{F(-w / 2)} {F(-h / 2)} {F(w)} {F(h)}\">\n";

    // World y points up; SVG y down: everything is drawn inside one flip.
    private static string Mask(float w, float h, float wall, List<Blob> blobs)
    {
        var s = new StringBuilder(Header(w, h, (int)(w / CellSize), (int)(h / CellSize)));
        // crispEdges asks the renderer not to smooth edges, which would put greys between the
        // black and the white cells.
        s.Append("<g transform=\"scale(1,-1)\" shape-rendering=\"crispEdges\">\n");
        // Later shapes cover earlier ones: black everywhere, white for the ground inside the wall,
        // then black again for the obstacles.
        s.Append($"<rect x=\"{F(-w / 2)}\" y=\"{F(-h / 2)}\" width=\"{F(w)}\" height=\"{F(h)}\" fill=\"#000000\"/>\n");
        s.Append($"<rect x=\"{F(-w / 2 + wall)}\" y=\"{F(-h / 2 + wall)}\" width=\"{F(w - 2 * wall)}\" height=\"{F(h - 2 * wall)}\" fill=\"#FFFFFF\"/>\n");
        foreach (var b in blobs)
        {
            s.Append($"<circle cx=\"{F(b.X)}\" cy=\"{F(b.Y)}\" r=\"{F(b.R)}\" fill=\"#000000\"/>\n");
        }

        return s.Append("</g>\n</svg>\n").ToString();
    }

    private static string Ground(Theme t, float w, float h, float wall, List<Blob> blobs, Random random, float density)
    {
        float Range(float a, float b) => a + random.NextSingle() * (b - a);
        // At 40 pixels per unit the home map would be 4160 pixels wide; at 32 it is 3328 by 1664.
        float ppu = t.Home ? HomeGroundPixelsPerUnit : GroundPixelsPerUnit;
        var s = new StringBuilder(Header(w, h, (int)(w * ppu), (int)(h * ppu)));
        s.Append("<defs>")
         .Append($"<radialGradient id=\"base\" cx=\"0.4\" cy=\"0.35\" r=\"0.75\"><stop offset=\"0\" stop-color=\"{Colors.Light(t.Ground, 0.12f)}\"/><stop offset=\"1\" stop-color=\"{Colors.Dark(t.Ground, 0.25f)}\"/></radialGradient>")
         .Append($"<linearGradient id=\"rock\" x1=\"0\" y1=\"0\" x2=\"0.8\" y2=\"1\"><stop offset=\"0\" stop-color=\"{Colors.Light(t.Rock, 0.3f)}\"/><stop offset=\"0.5\" stop-color=\"{t.Rock}\"/><stop offset=\"1\" stop-color=\"{Colors.Dark(t.Rock, 0.4f)}\"/></linearGradient>")
         .Append($"<radialGradient id=\"glow\"><stop offset=\"0\" stop-color=\"{t.Accent}\" stop-opacity=\"0.8\"/><stop offset=\"1\" stop-color=\"{t.Accent}\" stop-opacity=\"0\"/></radialGradient>")
         .Append("</defs>\n<g transform=\"scale(1,-1)\">\n");
        s.Append($"<rect x=\"{F(-w / 2)}\" y=\"{F(-h / 2)}\" width=\"{F(w)}\" height=\"{F(h)}\" fill=\"url(#base)\"/>\n");
        // Patches of lighter and darker ground break up the flat colour.
        for (int i = 0; i < (int)(60 * density); i++)
        {
            // One patch in three is darker than the ground, the rest take the theme's patch
            // colour. A stage gets 60 and the home map 375.
            string c = i % 3 == 0 ? Colors.Dark(t.Ground, 0.12f) : t.Patch;
            s.Append($"<ellipse cx=\"{F(Range(-w / 2, w / 2))}\" cy=\"{F(Range(-h / 2, h / 2))}\" rx=\"{F(Range(0.8f, 3f))}\" ry=\"{F(Range(0.5f, 1.8f))}\" fill=\"{c}\" opacity=\"{F(Range(0.25f, 0.5f))}\"/>\n");
        }
        if (t.Home)
        {
            // The plaza's radius of 4.2 fits within the 5 units that obstacles leave free round
            // the centre.
            s.Append($"<circle cx=\"0\" cy=\"0\" r=\"4.2\" fill=\"{Colors.Light(t.Rock, 0.1f)}\" stroke=\"{Colors.Dark(t.Rock, 0.3f)}\" stroke-width=\"0.12\"/>\n");
            for (int ring = 1; ring <= 3; ring++)
            {
                s.Append($"<circle cx=\"0\" cy=\"0\" r=\"{F(ring * 1.3f)}\" fill=\"none\" stroke=\"{Colors.Dark(t.Rock, 0.15f)}\" stroke-width=\"0.05\"/>\n");
            }

            s.Append($"<path d=\"M -0.8 -1.2 L 0 1.4 L 0.8 -1.2 Z\" fill=\"{t.Accent}\" opacity=\"0.5\"/>\n");
            // The walkway runs from the bottom edge up to y -4. At its sides, x 1.2 from the
            // middle, the plaza ends at about -4.02, so the two overlap without a gap.
            s.Append($"<path d=\"M -1.2 {F(-h / 2)} L -1.2 -4 L 1.2 -4 L 1.2 {F(-h / 2)} Z\" fill=\"{Colors.Light(t.Rock, 0.05f)}\" opacity=\"0.8\"/>\n");
        }
        else
        {
            // A worn path winding through the middle.
            s.Append($"<path d=\"M {F(-w / 2)} {F(Range(-3, 3))} C {F(-w / 4)} {F(Range(-6, 6))} {F(w / 4)} {F(Range(-6, 6))} {F(w / 2)} {F(Range(-3, 3))}\" fill=\"none\" stroke=\"{Colors.Mix(t.Ground, t.Rock, 0.4f)}\" stroke-width=\"1.6\" stroke-linecap=\"round\" opacity=\"0.55\"/>\n");
        }
        // Small scattered detail: tufts, pebbles, glints of the theme's accent.
        for (int i = 0; i < (int)(220 * density); i++)
        {
            // The position is drawn before the kind is chosen. Pebbles draw one more number for
            // their size, so reordering the cases changes the scatter.
            float x = Range(-w / 2, w / 2), y = Range(-h / 2, h / 2);
            switch (i % 4)
            {
                case 0:
                    s.Append($"<circle cx=\"{F(x)}\" cy=\"{F(y)}\" r=\"{F(Range(0.05f, 0.14f))}\" fill=\"url(#rock)\" stroke=\"#0E1412\" stroke-width=\"0.025\"/>\n");
                    break;
                case 1:
                    // Positive y steps make the blades point up in the finished picture, because
                    // of the flip.
                    s.Append($"<path d=\"M {F(x)} {F(y)} l -0.1 0.25 M {F(x)} {F(y)} l 0.02 0.3 M {F(x)} {F(y)} l 0.12 0.22\" stroke=\"{Colors.Light(t.Patch, 0.25f)}\" stroke-width=\"0.04\" stroke-linecap=\"round\"/>\n");
                    break;
                case 2:
                    s.Append($"<circle cx=\"{F(x)}\" cy=\"{F(y)}\" r=\"0.06\" fill=\"{t.Accent}\" opacity=\"0.7\"/>\n");
                    break;
                default:
                    s.Append($"<ellipse cx=\"{F(x)}\" cy=\"{F(y)}\" rx=\"0.3\" ry=\"0.12\" fill=\"{Colors.Dark(t.Ground, 0.3f)}\" opacity=\"0.3\"/>\n");
                    break;
            }
        }
        // Painted after the scatter so that no tuft or pebble lies on an obstacle, and before the
        // rim, which covers what reaches the edge.
        foreach (var b in blobs)
        {
            s.Append(Obstacle(t, b, random));
        }
        // The rim: a cliff band with boulders along every edge, lit from the upper left.
        s.Append($"<path fill-rule=\"evenodd\" fill=\"{t.Rim}\" d=\"M {F(-w / 2)} {F(-h / 2)} H {F(w / 2)} V {F(h / 2)} H {F(-w / 2)} Z M {F(-w / 2 + wall)} {F(-h / 2 + wall)} V {F(h / 2 - wall)} H {F(w / 2 - wall)} V {F(-h / 2 + wall)} Z\"/>\n");
        // The even-odd rule above leaves the inner rectangle open, so the band is as thick as the
        // wall. Boulders follow its inner edge; a positive offset moves them outwards, which is
        // why it is subtracted at the bottom and on the left.
        for (float x = -w / 2; x <= w / 2; x += 1.1f)
        {
            s.Append(Boulder(x + Range(-0.2f, 0.2f), h / 2 - wall + Range(-0.1f, 0.4f), Range(0.55f, 0.9f), random));
            s.Append(Boulder(x + Range(-0.2f, 0.2f), -h / 2 + wall - Range(-0.1f, 0.4f), Range(0.55f, 0.9f), random));
        }
        for (float y = -h / 2; y <= h / 2; y += 1.1f)
        {
            s.Append(Boulder(-w / 2 + wall - Range(-0.1f, 0.4f), y + Range(-0.2f, 0.2f), Range(0.55f, 0.9f), random));
            s.Append(Boulder(w / 2 - wall + Range(-0.1f, 0.4f), y + Range(-0.2f, 0.2f), Range(0.55f, 0.9f), random));
        }
        return s.Append("</g>\n</svg>\n").ToString();
    }

    private static string Boulder(float x, float y, float r, Random random)
    {
        // Number pairs that follow the first one after M are read as straight lines, so no L is
        // needed.
        var d = new StringBuilder("M");
        int n = 7;
        for (int i = 0; i < n; i++)
        {
            // Seven corners lie at 0.75 to 1.05 of r, and the height is squashed to 0.8, which
            // gives a flat, uneven stone. With r 1 it reaches at most 1.05 sideways.
            float a = i * MathF.PI * 2 / n, k = 0.75f + random.NextSingle() * 0.3f;
            d.Append(' ').Append(F(x + MathF.Cos(a) * r * k)).Append(' ').Append(F(y + MathF.Sin(a) * r * k * 0.8f));
        }
        return $"<path d=\"{d} Z\" fill=\"url(#rock)\" stroke=\"#0E1412\" stroke-width=\"0.05\" stroke-linejoin=\"round\"/>\n";
    }

    /// A smooth irregular outline around (x, y), never wider than r (the mask blocks the full circle).
    private static string Smooth(float x, float y, float r, Random random)
    {
        const int N = 10;
        var pts = new (float X, float Y)[N];
        for (int i = 0; i < N; i++)
        {
            // The factor stays between 0.84 and 1, so no point lies outside r.
            float a = i * MathF.PI * 2 / N, k = 0.84f + random.NextSingle() * 0.16f;
            pts[i] = (x + MathF.Cos(a) * r * k, y + MathF.Sin(a) * r * k);
        }
        (float X, float Y) Mid(int i) => ((pts[i % N].X + pts[(i + 1) % N].X) / 2, (pts[i % N].Y + pts[(i + 1) % N].Y) / 2);
        // The curve starts and ends its pieces at the midpoints between neighbouring points and
        // uses the points themselves as controls. Adjoining pieces share a tangent there, so no
        // corner shows, and the line stays inside the polygon of the points.
        var d = new StringBuilder($"M {F(Mid(0).X)} {F(Mid(0).Y)}");
        for (int i = 1; i <= N; i++)
        {
            // The index wraps: at i = 10 the control is point 0 and the end is the midpoint of
            // points 0 and 1, exactly where the path began.
            d.Append($" Q {F(pts[i % N].X)} {F(pts[i % N].Y)} {F(Mid(i).X)} {F(Mid(i).Y)}");
        }

        return d.Append(" Z").ToString();
    }

    private static string Obstacle(Theme t, Blob b, Random random)
    {
        // The cases draw different amounts of random numbers, 10 for a pond and 30 for lava, so a
        // theme's new obstacle kind also changes its rim boulders.
        switch (t.Obstacle)
        {
            case "pond":
                return $"<path d=\"{Smooth(b.X, b.Y, b.R, random)}\" fill=\"#2A6A8A\" stroke=\"{Colors.Dark(t.Rock, 0.2f)}\" stroke-width=\"0.15\"/>\n"
                    + $"<ellipse cx=\"{F(b.X - b.R * 0.3f)}\" cy=\"{F(b.Y + b.R * 0.3f)}\" rx=\"{F(b.R * 0.4f)}\" ry=\"{F(b.R * 0.15f)}\" fill=\"#9BEBCF\" opacity=\"0.4\"/>\n";
            case "lava":
                // The glow reaches 0.6 past the blocked circle and is light only; it uses the
                // gradient Ground defines under the id glow. The two smaller shapes end at about
                // 0.73 and 0.61 of the radius, inside the lava's outline.
                return $"<circle cx=\"{F(b.X)}\" cy=\"{F(b.Y)}\" r=\"{F(b.R + 0.6f)}\" fill=\"url(#glow)\"/>\n"
                    + $"<path d=\"{Smooth(b.X, b.Y, b.R, random)}\" fill=\"#E8501A\" stroke=\"#2A0E08\" stroke-width=\"0.15\"/>\n"
                    + $"<path d=\"{Smooth(b.X - b.R * 0.15f, b.Y + b.R * 0.1f, b.R * 0.55f, random)}\" fill=\"#FFC040\" opacity=\"0.75\"/>\n"
                    + $"<path d=\"{Smooth(b.X + b.R * 0.25f, b.Y - b.R * 0.3f, b.R * 0.22f, random)}\" fill=\"#3A1A10\" stroke=\"#2A0E08\" stroke-width=\"0.05\"/>\n";
            case "ice":
                return $"<path d=\"{Smooth(b.X, b.Y, b.R, random)}\" fill=\"#CFEAFA\" stroke=\"#5A7A92\" stroke-width=\"0.12\"/>\n"
                    + Boulder(b.X + b.R * 0.2f, b.Y, b.R * 0.6f, random);
            default:
            {
                var s = new StringBuilder();
                // The shadow falls right and down, to match light from the upper left, and comes
                // first so the stones cover it.
                s.Append($"<ellipse cx=\"{F(b.X + 0.2f)}\" cy=\"{F(b.Y - 0.25f)}\" rx=\"{F(b.R)}\" ry=\"{F(b.R * 0.85f)}\" fill=\"#000000\" opacity=\"0.3\"/>\n");
                // The large stone can reach 1.05 × 1.05, about 1.1 of the blob's radius, sideways
                // but 0.88 upwards, while the mask blocks the plain circle.
                s.Append(Boulder(b.X, b.Y, b.R * 1.05f, random));
                s.Append(Boulder(b.X - b.R * 0.4f, b.Y + b.R * 0.3f, b.R * 0.5f, random));
                return s.ToString();
            }
        }
    }
}
