/*
 * Turns each map folder into a build unit and, when that unit runs, checks its three source files
 * against each other and writes the shipped set. Units only lists the work; Build runs later,
 * through the delegate each unit carries. Build reads the JSON first, because the grid worked out
 * from its sizes decides which mask size is right. The mask then becomes a grid of booleans that
 * serves both the spawn checks and the written mask image. Writing starts after the last check, so
 * a map refused by a check leaves no output from that run.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace QZ.ContentBuilder.Art;

/// A map: content/art/maps/mapN/ground.svg (the painted ground, at its own pixel size),
/// walk.svg (the walkable mask: white walkable, black blocked, one pixel per navigation cell)
/// and map.json (size, cell size, origin, spawns, deposits, decorations). Built into mapN.png,
/// mapN.walk.png and mapN.map.json. A map without a mask, a mask of the wrong size, or a spawn
/// or deposit on a blocked cell or outside the map is refused.
public static class MapArt
{
    /// <summary>
    /// Lazy: folders are read as the caller enumerates. Ordinal order keeps the sequence of units
    /// the same on every machine, and a missing maps folder gives no units instead of an error.
    /// Source files are not looked at here; Build reports a missing one.
    /// </summary>
    public static IEnumerable<ArtBuilder.Unit> Units(string artDir)
    {
        string root = Path.Combine(artDir, "maps");
        if (!Directory.Exists(root))
        {
            yield break;
        }

        foreach (string dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            string key = Path.GetFileName(dir);
            string ground = Path.Combine(dir, "ground.svg"), walk = Path.Combine(dir, "walk.svg"), json = Path.Combine(dir, "map.json");
            string folder = ArtBuilder.MapsFolder + "/" + key;
            yield return new ArtBuilder.Unit("map " + key, [ground, walk, json],
                [folder + ".png", folder + ".walk.png", folder + ".map.json"],
                outDir => Build(dir, key, ground, walk, json, outDir));
        }
    }

    public sealed record MapInfo(float Width, float Height, float CellSize, float OriginX, float OriginY);

    private static void Build(string dir, string key, string ground, string walk, string json, string outDir)
    {
        foreach (var (file, what) in new[] { (json, "map.json"), (ground, "ground.svg (the painted ground)"), (walk, "walk.svg (the walkable mask)") })
        {
            if (!File.Exists(file))
            {
                throw new ArtBuildException($"{dir}: map {key} has no {what}");
            }
        }

        JsonObject doc;
        try
        {
            // The "as" cast gives null both for a JSON array or number and for the literal null,
            // so all of them end in the same message.
            doc = JsonNode.Parse(SvgRaster.ReadText(json, 4 * 1024 * 1024)) as JsonObject ?? throw new ArtBuildException($"{json}: not a JSON object");
        }
        catch (JsonException e)
        {
            throw new ArtBuildException($"{json}: not JSON ({e.Message})");
        }
        try
        {
            var info = new MapInfo(Positive(json, doc, "width"), Positive(json, doc, "height"), Positive(json, doc, "cellSize"),
                Point(json, doc["origin"], "origin").X, Point(json, doc["origin"], "origin").Y);
            // Rounding absorbs float noise in the division, which a plain cast could turn into one
            // cell too few. A width of 100 with cells of 0.5 gives 200 columns.
            int cols = (int)MathF.Round(info.Width / info.CellSize), rows = (int)MathF.Round(info.Height / info.CellSize);
            using var groundImage = SvgRaster.Rasterise(ground);
            using var maskImage = SvgRaster.Rasterise(walk);
            // The mask is drawn at scale 1, so the width and height declared in walk.svg must
            // equal the column and row counts. The lookups below index the grid with cols and rows
            // and depend on this check.
            if (maskImage.Width != cols || maskImage.Height != rows)
            {
                throw new ArtBuildException($"{walk}: the mask is {maskImage.Width}x{maskImage.Height} pixels, the map needs {cols}x{rows} (one pixel per {info.CellSize}-unit cell)");
            }

            bool[,] walkable = Threshold(maskImage);
            int open = 0;
            foreach (bool w in walkable)
            {
                open += w ? 1 : 0;
            }

            if (open == 0)
            {
                throw new ArtBuildException($"{walk}: no cell is walkable");
            }

            bool Walkable(float x, float y)
            {
                // Floor, not a cast, because a cast rounds towards zero and would pull points just
                // outside the map into cell 0. With origin -10 and cell size 0.5, x = -10.2 gives
                // -0.4, which floors to -1 and is refused.
                int cx = (int)MathF.Floor((x - info.OriginX) / info.CellSize), cy = (int)MathF.Floor((y - info.OriginY) / info.CellSize);
                // Mask rows run top to bottom; the origin is the bottom-left corner.
                return cx >= 0 && cy >= 0 && cx < cols && cy < rows && walkable[cx, rows - 1 - cy];
            }
            var hero = Point(json, doc["heroSpawn"], "heroSpawn");
            if (!Walkable(hero.X, hero.Y))
            {
                throw new ArtBuildException($"{json}: heroSpawn {hero.X},{hero.Y} is not on a walkable cell");
            }

            // At least one enemy spawn is required, whereas deposits further down may be left out.
            if (doc["enemySpawns"] is not JsonArray spawns || spawns.Count == 0)
            {
                throw new ArtBuildException($"{json}: no enemySpawns");
            }

            foreach (var s in spawns)
            {
                var p = Point(json, s, "enemySpawns");
                if (!Walkable(p.X, p.Y))
                {
                    throw new ArtBuildException($"{json}: enemy spawn {p.X},{p.Y} is not on a walkable cell");
                }
            }
            foreach (var d in doc["deposits"] as JsonArray ?? [])
            {
                // A kind that is not a string makes GetValue throw InvalidOperationException,
                // which the catch at the end reports as a wrong type. A missing kind stays null
                // and fails the test below.
                string? kind = d?["kind"]?.GetValue<string>();
                if (kind is not ("green" or "gold"))
                {
                    throw new ArtBuildException($"{json}: deposit kind \"{kind}\" is neither green nor gold");
                }

                var p = Point(json, d?["pos"], "deposit pos");
                if (!Walkable(p.X, p.Y))
                {
                    throw new ArtBuildException($"{json}: {kind} deposit at {p.X},{p.Y} is not on a walkable cell");
                }
            }
            // Gives the written JSON a decorations list even if the source has none or says null.
            // The entries themselves are passed on unchecked.
            doc["decorations"] ??= new JsonArray();
            string folder = ArtBuilder.MapsFolder + "/" + key;
            ArtBuilder.WriteFile(outDir, folder + ".png", SvgRaster.EncodePng(groundImage));
            // The mask is redrawn from the booleans instead of reusing the rasterised SVG, so soft
            // edges become pure black or white and the file agrees with the grid the spawns were
            // checked against.
            using var mask = MaskImage(walkable);
            ArtBuilder.WriteFile(outDir, folder + ".walk.png", SvgRaster.EncodePng(mask));
            ArtBuilder.WriteFile(outDir, folder + ".map.json", JsonSerializer.SerializeToUtf8Bytes(doc));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new ArtBuildException($"{json}: a value has the wrong type ({e.Message})");
        }
    }

    /// Light, opaque pixels are walkable; anything dark or transparent is blocked.
    public static bool[,] Threshold(SKBitmap mask)
    {
        // Indexed [x, y] with y = 0 at the top of the image, so callers working from a bottom-left
        // origin must flip the row.
        var result = new bool[mask.Width, mask.Height];
        for (int y = 0; y < mask.Height; y++)
        {
            for (int x = 0; x < mask.Width; x++)
        {
            SKColor c = mask.GetPixel(x, y);
            // Brightness is a weighted sum whose weights add up to 1000, so it stays within 0 to
            // 255. Pure green gives 149 and is walkable; pure red gives 76 and is blocked.
            result[x, y] = c.Alpha >= 128 && (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000 >= 128;
        }
        }

        return result;
    }

    /// <summary>
    /// The caller owns the bitmap and must dispose it.
    /// </summary>
    private static SKBitmap MaskImage(bool[,] walkable)
    {
        int w = walkable.GetLength(0), h = walkable.GetLength(1);
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                bitmap.SetPixel(x, y, walkable[x, y] ? SKColors.White : SKColors.Black);
            }
        }

        return bitmap;
    }

    private static float Positive(string file, JsonObject doc, string name)
    {
        // A missing value becomes 0 and is refused by the same test as a zero or negative one. A
        // number too big for a float can arrive as infinity, hence the finite check.
        float v = doc[name]?.GetValue<float>() ?? 0;
        if (!float.IsFinite(v) || v <= 0)
        {
            throw new ArtBuildException($"{file}: \"{name}\" must be a positive number");
        }

        return v;
    }

    private static (float X, float Y) Point(string file, JsonNode? node, string name)
    {
        // A JSON null inside the array is a null node, so both elements are tested before they are
        // read. An element that is not a number throws from GetValue and is reported by Build.
        if (node is JsonArray { Count: 2 } a && a[0] != null && a[1] != null)
        {
            float x = a[0]!.GetValue<float>(), y = a[1]!.GetValue<float>();
            if (float.IsFinite(x) && float.IsFinite(y))
            {
                return (x, y);
            }
        }
        throw new ArtBuildException($"{file}: \"{name}\" must be a point [x, y]");
    }
}
