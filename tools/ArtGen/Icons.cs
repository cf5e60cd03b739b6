/*
 * Builds framed SVG pictures and writes them below the images folder: tinted icons, hero
 * portraits, empty quality frames and rims, and a small landscape for each stage theme. Icons
 * drives the work: it prepares the inner markup, gets a Part back from Framed, Border or
 * StagePicture, and passes that to Write, which saves it. The input is icon files on disk, the
 * character rigs from Cast and the themes from Maps, so a changed theme id or rig part name there
 * changes what comes out here. A missing icon stops the run, and pictures written before it stay
 * on disk.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace QZ.ArtGen;

public static partial class Sprites
{
    // Icon per table image, with the quality that frames it.
    private static readonly (string File, string Icon, int Quality, string Tint)[] TableIcons =
    [
        ("prop/prop1001", "vortex", 1, "#9BEBCF"), ("prop/prop1002", "pill", 2, "#F2C86A"), ("prop/prop1003", "round-potion", 3, "#E8A0FF"),
        ("prop/prop1004", "gems", 2, "#F2C230"), ("prop/prop1005", "token", 4, "#FFE08A"), ("prop/prop1006", "shard-sword", 3, "#C8E8FF"),
        ("fabao/fb8001", "broadsword", 3, "#7FE0FF"), ("fabao/fb8002", "flying-dagger", 4, "#6AF0C0"), ("fabao/fb8003", "sonic-boom", 3, "#A8F0FF"),
        ("fabao/fb8004", "fireball", 3, "#FF9A3A"), ("fabao/fb8005", "fox-head", 4, "#FFD0E8"), ("fabao/fb8006", "star-formation", 4, "#FFE060"),
        ("fabao/fb8007", "cauldron", 5, "#FF8A3A"),
        ("kapai/kp9001", "sprint", 1, "#B8F0FF"), ("kapai/kp9002", "muscle-up", 1, "#F2C86A"), ("kapai/kp9003", "shield-reflect", 1, "#9BEBCF"),
        ("kapai/kp9004", "enlightenment", 1, "#FFF0B8"), ("kapai/kp9005", "ghost", 1, "#D8D8FF"), ("kapai/kp9006", "bullseye", 1, "#FF8A7A"),
        ("kapai/kp9007", "sword-wound", 1, "#FF6A5A"), ("kapai/kp9008", "stopwatch", 1, "#A8E0FF"), ("kapai/kp9009", "mountain-road", 1, "#C8B890"),
        ("kapai/kp9010", "clover", 1, "#8AF08A"), ("kapai/kp9011", "magnet", 1, "#FFB0B0"), ("kapai/kp9012", "lightning-helix", 1, "#8ADCFF"),
        ("kapai/kp9013", "heart-plus", 1, "#7AF0A0"), ("kapai/kp9014", "vampire-dracula", 1, "#FF5A6A"), ("kapai/kp9015", "drop", 1, "#E03A4A"),
    ];

    /// <summary>
    /// The tint goes in as a regex replacement string, where a dollar sign would have a special
    /// meaning; plain #RRGGBB values pass through unchanged.
    /// </summary>
    [GeneratedRegex("currentColor")]
    private static partial Regex CurrentColor();

    /// <summary>
    /// Strips the outer svg tags and one-line comments. Without the multiline option ^ matches just
    /// the start of the text, so Icons trims the file first and an icon has to open with its svg
    /// tag. The dot stops at a line break, so a comment that spans lines stays in.
    /// </summary>
    [GeneratedRegex("^<svg[^>]*>|</svg>\\s*$|<!--.*?-->")]
    private static partial Regex Wrapper();

    private static void Icons(string sprites, string iconSource)
    {
        string imgs = Path.Combine(sprites, ImgsFolder);
        foreach (var (file, icon, quality, tint) in TableIcons)
        {
            string src = Path.Combine(iconSource, icon + ".svg");
            if (!File.Exists(src))
            {
                throw new FileNotFoundException($"icon {icon} is not in {iconSource}; run tools/IconPick", src);
            }

            string body = CurrentColor().Replace(Wrapper().Replace(File.ReadAllText(src).Trim(), ""), tint);
            // The icon's 512-unit square is scaled to 0.88 units inside the 1.12-wide inner field,
            // leaving 0.12 free on each side. The slash in the file name becomes a dash because
            // the name also serves as an id prefix within the SVG.
            Write(imgs, file, Framed(file.Replace('/', '-'), quality, $"<svg x=\"-0.44\" y=\"-0.44\" width=\"0.88\" height=\"0.88\" viewBox=\"0 0 512 512\">{body}</svg>"));
        }
        foreach (var rig in Cast.All().Where(r => r.Key.StartsWith("hero", StringComparison.Ordinal)))
        {
            var content = new StringBuilder();
            // Listed back to front, since later markup paints over earlier. A part the rig lacks
            // is skipped, but the head must exist as soon as one of the three does, because it
            // sets the scale.
            foreach (string name in new[] { "hairBack", "head", "hat" })
            {
                if (rig.PartNamed(name) is { } part)
                {
                    // The head fills the frame; its hair and hat sit on the same centre line.
                    float scale = 1.2f / rig.PartNamed("head")!.Height;
                    // One scale for the three parts keeps their proportions. The head comes out
                    // 1.2 high and centred on 0.1, so it spans -0.5 to 0.7 and the frame's clip
                    // cuts it at 0.56.
                    float w = part.Width * scale, h = part.Height * scale, y = name == "head" ? 0.1f : name == "hat" ? 0.1f : 0.1f;
                    content.Append($"<svg x=\"{F(-w / 2)}\" y=\"{F(y - h / 2)}\" width=\"{F(w)}\" height=\"{F(h)}\" viewBox=\"{part.ViewBox}\">{part.Inner()}</svg>");
                }
            }

            Write(imgs, "hero/" + rig.Key, Framed(rig.Key, 4, content.ToString()));
        }
        // Rims take the low numbers and filled frames the next four: quality 1 gives bk01 as a rim
        // and bk05 as an empty frame, quality 4 gives bk04 and bk08.
        for (int q = 1; q <= 4; q++)
        {
            Write(imgs, $"uiprop01/bk{q + 4:00}", Framed($"bk{q}", q, ""));
            Write(imgs, $"uiprop01/bk{q:00}", Border($"hk{q}", q));
        }

        foreach (var theme in Maps.Themes.Where(t => !t.Home))
        {
            // Shifts theme ids to picture numbers: 4002 gives gk7001 and 4009 gives gk7008.
            Write(imgs, $"guanka/gk{theme.Id - 4002 + 7001}", StagePicture(theme));
        }
    }

    private static void Write(string imgs, string file, Part part)
    {
        string path = Path.Combine(imgs, file + ".svg");
        // The name can carry a subfolder, such as prop/prop1001, so the parent is taken from the
        // full path.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, part.ToSvg());
    }

    /// A rounded frame in the quality colour with a dark inner field and the content clipped in it.
    private static Part Framed(string id, int quality, string inner)
    {
        var p = new Part(id, 1.28f, 1.28f);
        string q = Quality[quality];
        string clip = id + "-clip";
        p.Raw($"<defs><radialGradient id=\"{id}-bg\" cx=\"0.35\" cy=\"0.3\" r=\"0.8\"><stop offset=\"0\" stop-color=\"{Colors.Mix(q, "#10201E", 0.55f)}\"/><stop offset=\"1\" stop-color=\"#081210\"/></radialGradient>"
            + $"<clipPath id=\"{clip}\"><rect x=\"-0.56\" y=\"-0.56\" width=\"1.12\" height=\"1.12\" rx=\"0.12\"/></clipPath></defs>");
        // Order is depth: rim plate, inner field, content, then the light line and corner studs,
        // which stay visible over content that fills the field.
        p.Rect(-0.6f, -0.6f, 1.2f, 1.2f, 0.16f, p.Shade(q, 0.45f, 0.35f), outline: true);
        p.Rect(-0.56f, -0.56f, 1.12f, 1.12f, 0.12f, $"url(#{id}-bg)", outline: false);
        if (inner.Length > 0)
        {
            p.Raw($"<g clip-path=\"url(#{clip})\">{inner}</g>");
        }

        p.Raw($"<rect x=\"-0.56\" y=\"-0.56\" width=\"1.12\" height=\"1.12\" rx=\"0.12\" fill=\"none\" stroke=\"{Colors.Light(q, 0.5f)}\" stroke-width=\"0.02\" opacity=\"0.8\"/>");
        foreach (var (x, y) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, 0.5f) })
        {
            p.Circle(x, y, 0.045f, p.Shade(Colors.Light(q, 0.3f)), outline: true);
        }

        return p;
    }

    /// The quality frame laid over a hero's grid cell: the rim alone, open in the middle so the
    /// portrait shows through.
    private static Part Border(string id, int quality)
    {
        var p = new Part(id, 1.28f, 1.28f);
        string q = Quality[quality];
        // The dark stroke is 0.1 wide and the coloured one over it 0.07, so 0.015 of dark shows
        // along the inner side as an outline.
        p.Raw($"<rect x=\"-0.6\" y=\"-0.6\" width=\"1.2\" height=\"1.2\" rx=\"0.16\" fill=\"none\" stroke=\"#0E1412\" stroke-width=\"0.1\"/>"
            + $"<rect x=\"-0.6\" y=\"-0.6\" width=\"1.2\" height=\"1.2\" rx=\"0.16\" fill=\"none\" stroke=\"{q}\" stroke-width=\"0.07\"/>"
            + $"<rect x=\"-0.55\" y=\"-0.55\" width=\"1.1\" height=\"1.1\" rx=\"0.12\" fill=\"none\" stroke=\"{Colors.Light(q, 0.5f)}\" stroke-width=\"0.015\" opacity=\"0.8\"/>");
        foreach (var (x, y) in new[] { (-0.52f, -0.52f), (0.52f, -0.52f), (-0.52f, 0.52f), (0.52f, 0.52f) })
        {
            p.Circle(x, y, 0.04f, p.Shade(Colors.Light(q, 0.3f)), outline: true);
        }

        return p;
    }

    private static Part StagePicture(Maps.Theme t)
    {
        var p = new Part("gk" + t.Id, 2.56f, 1.44f);
        p.Raw($"<defs><linearGradient id=\"gk{t.Id}-sky\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"{Colors.Dark(t.Accent, 0.75f)}\"/><stop offset=\"1\" stop-color=\"{Colors.Mix(t.Ground, t.Accent, 0.25f)}\"/></linearGradient></defs>");
        p.Rect(-1.28f, -0.72f, 2.56f, 1.44f, 0.1f, $"url(#gk{t.Id}-sky)", outline: false);
        p.Circle(0.7f, -0.35f, 0.16f, p.Glow("#FFFFFF", t.Accent, 0.9f), outline: false);
        // Seeded by the theme id, so a theme keeps the same ridges from run to run.
        var random = new Random(t.Id);
        // Ridge colours from far to near, palest first; the loop below reads three.
        string[] layers = [Colors.Light(t.Rim, 0.35f), Colors.Light(t.Rim, 0.15f), t.Rim];
        for (int layer = 0; layer < 3; layer++)
        {
            var d = new StringBuilder($"M -1.28 0.72 L -1.28 {F(-0.05f + layer * 0.18f)}");
            // Steps of 0.16 give 17 points from -1.28 to 1.28. The bound of 1.3 lets the last one
            // through despite float rounding.
            for (float x = -1.28f; x <= 1.3f; x += 0.16f)
            {
                // SVG y grows downwards, so subtracting the random part raises a peak: the far
                // ridge lies between -0.4 and -0.15, the near one between 0 and 0.25.
                d.Append($" L {F(x)} {F(-0.15f + layer * 0.2f - random.NextSingle() * 0.25f)}");
            }

            d.Append(" L 1.28 0.72 Z");
            p.Path(d.ToString(), layers[layer], outline: false);
        }
        p.Raw($"<rect x=\"-1.26\" y=\"-0.7\" width=\"2.52\" height=\"1.4\" rx=\"0.09\" fill=\"none\" stroke=\"#E8C26A\" stroke-width=\"0.03\"/>");
        return p;
    }
}
