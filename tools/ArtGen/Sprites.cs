/*
 * Draws single images in code and saves each as an SVG under the output root. WriteAll empties
 * that root, then runs the Fx and Props iterators, which build one Part at a time as Save writes
 * it, and finally calls Icons with the same root and the icon source folder under content. Blade,
 * Orb, Thorn and Star are shared shapes that Fx calls with colours and sizes, and Bars feeds its
 * parts in through Fx. Image sizes are given in pixels and coordinates in units of 100 pixels from
 * the centre, and later shapes cover earlier ones.
 */
using System.Text;

namespace QZ.ArtGen;

/// Single images: effects, projectiles, pickups, bars, map props, and the icons at the table
/// paths. Hero shots are white-cored and warm or cyan; enemy shots are violet with a dark core
/// and a spiky rim, so the two never read alike in a crowd.
public static partial class Sprites
{
    public const string FxFolder = "GameMain/QZ/Res/Art/Fx";
    public const string PropsFolder = "GameMain/QZ/Res/Art/Props";
    public const string ImgsFolder = "GameMain/QZ/Res/Imgs";

    /// Quality frame colours 0..5, the interface's.
    public static readonly string[] Quality = ["#8C877A", "#2EB02A", "#2A6BE0", "#9D2AB0", "#D9A42E", "#E0632A"];

    /// <summary>
    /// Each fx_enemy_ image takes its violet from these three, so a change here recolours them
    /// together.
    /// </summary>
    private const string EnemyRim = "#D23CFF", EnemyDeep = "#7A1FA0", EnemyCore = "#2A0838";

    public static void WriteAll(string sprites, string content)
    {
        // The whole tree is deleted, so images no longer drawn disappear and hand-made files under
        // this root do not survive. This has to precede the saves, Icons included.
        if (Directory.Exists(sprites))
        {
            Directory.Delete(sprites, true);
        }

        foreach (var (name, part) in Fx())
        {
            Save(sprites, FxFolder, name, part);
        }

        foreach (var (name, part) in Props())
        {
            Save(sprites, PropsFolder, name, part);
        }

        Icons(sprites, Path.Combine(content, "icons", "src"));
    }

    /// <summary>
    /// The file is named after the name argument while gradient ids use Part.Name, so callers pass
    /// the same string for both.
    /// </summary>
    private static void Save(string root, string folder, string name, Part part)
    {
        string dir = Path.Combine(root, folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name + ".svg"), part.ToSvg());
    }

    /// <summary>
    /// Takes the size in pixels: 96 by 64 gives a part of 0.96 by 0.64 units, so x runs from -0.48
    /// to 0.48 and y from -0.32 to 0.32.
    /// </summary>
    private static Part P(string name, int pw, int ph) => new(name, pw / Part.PixelsPerUnit, ph / Part.PixelsPerUnit);

    private static string F(float v) => Part.F(v);

    /// A blade pointing to +x: white core, coloured edge and halo.
    private static Part Blade(string name, string edge, string hilt, float length)
    {
        // The 8 extra pixels leave 0.04 units free at each end: a length of 0.9 gives a 98 pixel
        // canvas reaching 0.49, with the tip at 0.43.
        var p = P(name, (int)(length * 100) + 8, 36);
        float l = length / 2;
        p.Ellipse(0, 0, l, 0.15f, p.Glow(edge, edge, 0.7f), outline: false);
        p.Path($"M {F(l - 0.02f)} 0 L {F(l - 0.16f)} -0.055 L {F(-l * 0.45f)} -0.05 L {F(-l * 0.45f)} 0.05 L {F(l - 0.16f)} 0.055 Z", edge, outline: true);
        p.Path($"M {F(l - 0.06f)} 0 L {F(l - 0.18f)} -0.025 L {F(-l * 0.4f)} -0.02 L {F(-l * 0.4f)} 0.02 L {F(l - 0.18f)} 0.025 Z", "#FFFFFF", outline: false);
        // Guard and grip come last to cover the back end of the blade. The grip starts at -0.86 l
        // and is 0.36 l long, so it ends at -0.5 l, exactly where the guard begins.
        p.Rect(-l * 0.5f, -0.1f, 0.04f, 0.2f, 0.015f, p.Shade(hilt));
        p.Rect(-l * 0.86f, -0.025f, l * 0.36f, 0.05f, 0.02f, p.Shade(hilt));
        return p;
    }

    /// An orb flying to +x with a tapering tail behind it.
    private static Part Orb(string name, int pw, int ph, string inner, string outer, float r)
    {
        var p = P(name, pw, ph);
        float w = pw / 100f;
        p.Path($"M {F(w / 2 - r * 1.2f)} {F(-r)} Q {F(-w / 4)} {F(-r * 0.6f)} {F(-w / 2 + 0.02f)} 0 Q {F(-w / 4)} {F(r * 0.6f)} {F(w / 2 - r * 1.2f)} {F(r)} Z", p.Glow(inner, outer, 0.8f), outline: false);
        // A glow of 1.15 r around a centre 1.2 r from the right edge stays inside the image: for
        // fx_fireball the centre is at 0.24 and the glow ends at 0.47.
        p.Circle(w / 2 - r * 1.2f, 0, r * 1.15f, p.Glow(inner, outer, 0.9f), outline: false);
        p.Circle(w / 2 - r * 1.2f, 0, r * 0.7f, outer, outline: false, opacity: 0.9f);
        p.Circle(w / 2 - r * 1.25f, -r * 0.05f, r * 0.42f, "#FFFFFF", outline: false);
        return p;
    }

    /// A thorned ball: the enemy's mark. Dark core, violet body, spikes on the rim.
    private static Part Thorn(string name, int px, int spikes)
    {
        var p = P(name, px, px);
        // The body takes 0.62 of the half size because spikes reach 1.45 r, about 0.9 of it, which
        // leaves room for the outline. At 32 pixels r is about 0.099 and the tips lie at 0.144 of
        // 0.16.
        float r = px / 200f * 0.62f;
        var d = new StringBuilder("M");
        for (int i = 0; i < spikes * 2; i++)
        {
            // Even points are spike tips, odd ones the valleys between: 6 spikes give 12 points,
            // 30 degrees apart.
            float a = i * MathF.PI / spikes, k = i % 2 == 0 ? 1.45f : 1.0f;
            d.Append(' ').Append(F(MathF.Cos(a) * r * k)).Append(' ').Append(F(MathF.Sin(a) * r * k));
        }
        p.Path(d + " Z", EnemyRim, outline: true);
        p.Circle(0, 0, r * 0.95f, p.Shade(EnemyDeep, 0.25f, 0.3f));
        p.Circle(0, 0, r * 0.5f, EnemyCore, outline: false);
        p.Circle(-r * 0.3f, -r * 0.35f, r * 0.15f, "#F0A0FF", outline: false, opacity: 0.8f);
        return p;
    }

    /// <summary>
    /// The inner value is the valley radius as a share of the tip radius; smaller values give
    /// sharper rays. Angles start at -90 degrees, which is up when y points down, so the first ray
    /// is upright.
    /// </summary>
    private static Part Star(string name, int px, string color, int points, float inner)
    {
        var p = P(name, px, px);
        float r = px / 200f * 0.95f;
        var d = new StringBuilder("M");
        for (int i = 0; i < points * 2; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / points, k = i % 2 == 0 ? 1 : inner;
            d.Append(' ').Append(F(MathF.Cos(a) * r * k)).Append(' ').Append(F(MathF.Sin(a) * r * k));
        }
        p.Circle(0, 0, r * 0.7f, p.Glow(color, color, 0.6f), outline: false);
        p.Path(d + " Z", color, outline: false);
        p.Circle(0, 0, r * inner * 0.8f, "#FFFFFF", outline: false);
        return p;
    }

    /// <summary>
    /// Parts are built lazily, as the loop in WriteAll asks for them. The bare blocks give each
    /// drawing its own p. Blades, orbs, the wave and the missile face +x, so a new directional shot
    /// should too.
    /// </summary>
    private static IEnumerable<(string, Part)> Fx()
    {
        yield return ("fx_qingyun_sword", Blade("fx_qingyun_sword", "#5CD8FF", "#E8C26A", 0.9f));
        yield return ("fx_qinglong_sword", Blade("fx_qinglong_sword", "#4AF0B0", "#2A8A5E", 0.8f));
        yield return ("fx_hero_skill_sword", Blade("fx_hero_skill_sword", "#FFD870", "#B87A20", 1.2f));
        {
            var p = P("fx_jianqi_wave", 72, 136);
            // Each crescent is two curves between the same end points. A quadratic curve passes
            // halfway between its chord and control point, so this one spans x from -0.09 to 0.075
            // at mid height.
            p.Path("M -0.3 -0.62 Q 0.45 0 -0.3 0.62 Q 0.12 0 -0.3 -0.62 Z", p.Glow("#FFFFFF", "#7FE8FF", 0.9f), outline: false);
            p.Path("M -0.22 -0.58 Q 0.38 0 -0.22 0.58 Q 0.18 0 -0.22 -0.58 Z", "#7FE8FF", outline: true);
            p.Path("M -0.14 -0.46 Q 0.3 0 -0.14 0.46 Q 0.2 0 -0.14 -0.46 Z", "#FFFFFF", outline: false);
            yield return ("fx_jianqi_wave", p);
        }
        yield return ("fx_fireball", Orb("fx_fireball", 96, 64, "#FFE080", "#FF6A1A", 0.2f));
        yield return ("fx_fox_shot", Orb("fx_fox_shot", 72, 48, "#FFFFFF", "#FF8AC8", 0.15f));
        yield return ("fx_star_shot", Star("fx_star_shot", 48, "#FFD24A", 4, 0.35f));
        {
            var p = P("fx_melt_burst", 192, 192);
            p.Circle(0, 0, 0.92f, p.Glow("#FFF0A0", "#FF7A1A", 0.6f), outline: false);
            // The rings go through Raw because Circle can only stroke in the common outline
            // colour. The orange ring covers radii 0.64 to 0.80 and the white one 0.695 to 0.745,
            // so white must be drawn second.
            p.Circle(0, 0, 0.72f, "none", outline: false).Raw("<circle cx=\"0\" cy=\"0\" r=\"0.72\" fill=\"none\" stroke=\"#FF8A2A\" stroke-width=\"0.16\"/><circle cx=\"0\" cy=\"0\" r=\"0.72\" fill=\"none\" stroke=\"#FFFFFF\" stroke-width=\"0.05\"/>");
            for (int i = 0; i < 10; i++)
            {
                // Ten rays, 36 degrees apart. Each base sits at radius 0.7, within the ring, and
                // the tip at 0.94 stays inside the 0.96 half size.
                float a = i * MathF.PI / 5;
                p.Poly("#FFD060", false, MathF.Cos(a - 0.08f) * 0.7f, MathF.Sin(a - 0.08f) * 0.7f, MathF.Cos(a) * 0.94f, MathF.Sin(a) * 0.94f, MathF.Cos(a + 0.08f) * 0.7f, MathF.Sin(a + 0.08f) * 0.7f);
            }
            yield return ("fx_melt_burst", p);
        }
        {
            var p = P("fx_enemy_claw", 96, 96);
            for (int i = -1; i <= 1; i++)
            {
                p.Path($"M {F(-0.36f + i * 0.05f)} {F(-0.3f + i * 0.16f)} Q {F(0.05f)} {F(-0.2f + i * 0.16f)} {F(0.38f + i * 0.04f)} {F(0.28f + i * 0.16f)} Q {F(0.0f)} {F(-0.08f + i * 0.16f)} {F(-0.36f + i * 0.05f)} {F(-0.3f + i * 0.16f)} Z", EnemyRim, outline: true);
            }

            // A second loop, so that each dark line lies above all three violet slashes; in one
            // loop a later slash could cover the line before it.
            for (int i = -1; i <= 1; i++)
            {
                p.Path($"M {F(-0.3f + i * 0.05f)} {F(-0.26f + i * 0.16f)} Q {F(0.04f)} {F(-0.17f + i * 0.16f)} {F(0.3f + i * 0.04f)} {F(0.22f + i * 0.16f)}", "none", stroke: EnemyCore, strokeWidth: 0.025f);
            }

            yield return ("fx_enemy_claw", p);
        }
        yield return ("fx_enemy_spread", Thorn("fx_enemy_spread", 40, 7));
        yield return ("fx_enemy_bullet", Thorn("fx_enemy_bullet", 32, 6));
        {
            var p = P("fx_enemy_missile", 84, 40);
            p.Path("M -0.4 0 L -0.1 -0.09 L 0.2 -0.1 L 0.4 0 L 0.2 0.1 L -0.1 0.09 Z", EnemyRim, outline: true);
            p.Poly(EnemyRim, true, -0.3f, -0.04f, -0.4f, -0.17f, -0.18f, -0.07f);
            p.Poly(EnemyRim, true, -0.3f, 0.04f, -0.4f, 0.17f, -0.18f, 0.07f);
            p.Path("M -0.25 0 L 0.0 -0.05 L 0.3 0 L 0.0 0.05 Z", EnemyCore, outline: false);
            yield return ("fx_enemy_missile", p);
        }
        {
            var p = P("fx_enemy_ghostfire", 64, 64);
            p.Path("M 0.26 0 Q 0.2 -0.2 -0.02 -0.22 Q -0.16 -0.26 -0.3 -0.12 Q -0.18 -0.1 -0.2 0 Q -0.34 0.08 -0.28 0.16 Q -0.14 0.24 0.04 0.2 Q 0.22 0.18 0.26 0 Z", EnemyRim, outline: true);
            p.Circle(0.08f, 0, 0.12f, p.Shade(EnemyDeep), outline: false);
            p.Circle(0.1f, 0, 0.06f, EnemyCore, outline: false);
            yield return ("fx_enemy_ghostfire", p);
        }
        {
            var p = P("fx_enemy_warning", 128, 128);
            // Raw is used for the dash pattern, which Circle does not offer. The rim reaches 0.605
            // with its stroke, inside the 0.64 half size.
            p.Raw($"<circle cx=\"0\" cy=\"0\" r=\"0.58\" fill=\"{EnemyDeep}\" opacity=\"0.25\"/><circle cx=\"0\" cy=\"0\" r=\"0.58\" fill=\"none\" stroke=\"{EnemyRim}\" stroke-width=\"0.05\" stroke-dasharray=\"0.12 0.08\"/>");
            yield return ("fx_enemy_warning", p);
        }
        yield return ("fx_hit_spark", Star("fx_hit_spark", 96, "#FFE8A0", 8, 0.3f));
        {
            var p = P("fx_heal", 96, 96);
            p.Circle(0, 0, 0.46f, p.Glow("#D8FFD8", "#3ADC5A", 0.7f), outline: false);
            p.Path("M -0.08 -0.28 H 0.08 V -0.08 H 0.28 V 0.08 H 0.08 V 0.28 H -0.08 V 0.08 H -0.28 V -0.08 H -0.08 Z", p.Shade("#5CFF7A", 0.5f, 0.2f));
            yield return ("fx_heal", p);
        }
        {
            var p = P("fx_levelup_glow", 192, 96);
            p.Ellipse(0, 0.1f, 0.9f, 0.34f, p.Glow("#FFF6C0", "#E8C26A", 0.8f), outline: false);
            for (int i = 0; i < 9; i++)
            {
                // Nine rays from x = -0.64 to 0.64. The remainder of i by 3 varies the height,
                // with tops at -0.25, -0.32 and -0.39 in turn.
                float x = -0.64f + i * 0.16f;
                p.Path($"M {F(x)} 0.2 L {F(x + 0.02f)} {F(-0.25f - (i % 3) * 0.07f)}", "none", stroke: "#FFF0B8", strokeWidth: 0.02f);
            }
            yield return ("fx_levelup_glow", p);
        }
        {
            var p = P("fx_exp_gem", 32, 40);
            p.Circle(0, 0, 0.17f, p.Glow("#CFFFFF", "#3AB8FF", 0.6f), outline: false);
            p.Poly(p.Shade("#3AC8FF", 0.5f), true, 0, -0.17f, 0.11f, 0, 0, 0.17f, -0.11f, 0);
            p.Poly("#E8FFFF", false, 0, -0.13f, 0.05f, -0.02f, 0, 0.02f, -0.05f, -0.02f);
            yield return ("fx_exp_gem", p);
        }
        // Both stones share one drawing. The two colours are the ones Props uses for the deposits
        // of the same kind, so change them in both places.
        foreach (var (name, color) in new[] { ("fx_stone_green", "#3ADC6A"), ("fx_stone_gold", "#F2C230") })
        {
            var p = P(name, 40, 40);
            p.Circle(0, 0, 0.19f, p.Glow(Colors.Light(color, 0.6f), color, 0.6f), outline: false);
            p.Poly(p.Shade(color, 0.5f), true, -0.06f, -0.15f, 0.08f, -0.12f, 0.13f, 0.03f, 0.04f, 0.15f, -0.1f, 0.1f, -0.13f, -0.04f);
            p.Poly(Colors.Light(color, 0.6f), false, -0.04f, -0.11f, 0.04f, -0.09f, 0.0f, 0.0f, -0.07f, -0.02f);
            yield return (name, p);
        }
        {
            var p = P("fx_particle_dot", 16, 16);
            p.Circle(0, 0, 0.075f, p.Glow("#FFFFFF", "#FFFFFF", 1), outline: false);
            yield return ("fx_particle_dot", p);
        }
        yield return ("fx_particle_star", Star("fx_particle_star", 24, "#FFFFFF", 4, 0.3f));
        {
            var p = P("fx_particle_ember", 16, 16);
            p.Ellipse(0, 0, 0.07f, 0.045f, p.Glow("#FFFFFF", "#FFFFFF", 1), outline: false);
            p.Ellipse(0, 0, 0.03f, 0.02f, "#FFFFFF", outline: false);
            yield return ("fx_particle_ember", p);
        }
        {
            var p = P("fx_particle_snow", 16, 16);
            p.Path("M -0.06 0 H 0.06 M 0 -0.06 V 0.06 M -0.045 -0.045 L 0.045 0.045 M -0.045 0.045 L 0.045 -0.045", "none", stroke: "#FFFFFF", strokeWidth: 0.018f);
            yield return ("fx_particle_snow", p);
        }
        {
            var p = P("fx_trail", 32, 16);
            // The band fades across its height and is constant along x, so it can be stretched or
            // joined lengthwise without a seam. Its gradient id is fixed, not built from the part
            // name as in Shade and Glow, so no other drawing in the same SVG may use the id trail.
            p.Raw("<defs><linearGradient id=\"trail\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FFFFFF\" stop-opacity=\"0\"/><stop offset=\"0.5\" stop-color=\"#FFFFFF\" stop-opacity=\"1\"/><stop offset=\"1\" stop-color=\"#FFFFFF\" stop-opacity=\"0\"/></linearGradient></defs><rect x=\"-0.16\" y=\"-0.08\" width=\"0.32\" height=\"0.16\" fill=\"url(#trail)\"/>");
            yield return ("fx_trail", p);
        }
        {
            var p = P("fx_shadow", 64, 24);
            // Glow lowers the opacity outwards: 0.55 at the centre, 0.33 at 45 percent of the
            // radius and 0 at the rim, which gives a soft edge.
            p.Ellipse(0, 0, 0.31f, 0.11f, p.Glow("#000000", "#000000", 0.55f), outline: false);
            yield return ("fx_shadow", p);
        }
        foreach (var part in Bars())
        {
            yield return (part.Name, part);
        }
    }

    private static IEnumerable<Part> Bars()
    {
        // With frame set it draws a dark plate and a ring in the fill colour; otherwise a solid
        // shaded bar with a pale gloss strip. A corner radius of half the height makes the ends
        // round.
        Part Bar(string name, int pw, int ph, string fill, bool frame)
        {
            var p = P(name, pw, ph);
            float w = pw / 100f, h = ph / 100f;
            if (frame)
            {
                p.Rect(-w / 2 + 0.01f, -h / 2 + 0.01f, w - 0.02f, h - 0.02f, h / 2, "#1A0E08", outline: false, opacity: 0.85f);
                p.Raw($"<rect x=\"{F(-w / 2 + 0.02f)}\" y=\"{F(-h / 2 + 0.02f)}\" width=\"{F(w - 0.04f)}\" height=\"{F(h - 0.04f)}\" rx=\"{F(h / 2 - 0.02f)}\" fill=\"none\" stroke=\"{fill}\" stroke-width=\"0.02\"/>");
            }
            else
            {
                p.Rect(-w / 2, -h / 2, w, h, h / 2, p.Shade(fill, 0.45f, 0.35f), outline: false);
                p.Rect(-w / 2 + h * 0.3f, -h / 2 + h * 0.15f, w - h * 0.6f, h * 0.22f, h * 0.1f, "#FFFFFF", outline: false, opacity: 0.35f);
            }
            return p;
        }
        yield return Bar("bar_hero_bg", 160, 20, "#E8C26A", true);
        // Fill and background sizes belong together: 152 by 12 within 160 by 20 leaves 4 pixels on
        // every side, and the boss pair, 588 by 24 within 600 by 36, leaves 6.
        yield return Bar("bar_hero_fill", 152, 12, "#E0402A", false);
        yield return Bar("bar_spirit_fill", 152, 8, "#3AA8FF", false);
        yield return Bar("bar_boss_bg", 600, 36, "#E8C26A", true);
        yield return Bar("bar_boss_fill", 588, 24, "#C8202A", false);
        var frame = P("bar_boss_frame", 620, 48);
        // Centred on the 600 by 36 background, the ring's inner edge falls on its ends at 3.00 and
        // the outer edge on its top and bottom at 0.18.
        frame.Raw("<rect x=\"-3.02\" y=\"-0.16\" width=\"6.04\" height=\"0.32\" rx=\"0.16\" fill=\"none\" stroke=\"#E8C26A\" stroke-width=\"0.04\"/>");
        frame.Poly(frame.Shade("#E8C26A"), true, -3.1f, 0, -2.96f, -0.2f, -2.9f, 0, -2.96f, 0.2f);
        frame.Poly(frame.Shade("#E8C26A"), true, 3.1f, 0, 2.96f, -0.2f, 2.9f, 0, 2.96f, 0.2f);
        yield return frame;
    }

    private static IEnumerable<(string, Part)> Props()
    {
        foreach (var (kind, color) in new[] { ("green", "#3ADC6A"), ("gold", "#F2C230") })
        {
            // Gives four names: deposit_green, deposit_green_hit, deposit_gold and
            // deposit_gold_hit. The hit image is the same drawing with cracks on top, so swapping
            // the two does not move anything.
            foreach (bool hit in new[] { false, true })
            {
                string name = $"deposit_{kind}{(hit ? "_hit" : "")}";
                var p = P(name, 110, 90);
                p.Ellipse(0.04f, 0.3f, 0.46f, 0.1f, "#000000", outline: false, opacity: 0.3f);
                p.Poly(p.Shade("#6A6E68"), true, -0.46f, 0.3f, -0.38f, 0.02f, -0.16f, -0.1f, 0.22f, -0.06f, 0.44f, 0.1f, 0.46f, 0.3f);
                // Each row is centre x, base y, half width and height. The first crystal runs from
                // base y 0.05 to shoulders at -0.29 and a tip at -0.35.
                float[][] crystals = [[-0.22f, 0.05f, 0.09f, 0.34f], [0.0f, 0.0f, 0.11f, 0.42f], [0.2f, 0.08f, 0.08f, 0.28f]];
                foreach (var c in crystals)
                {
                    float x = c[0], y = c[1], w = c[2], ht = c[3];
                    p.Poly(p.Shade(color, 0.5f), true, x - w, y, x - w * 0.6f, y - ht, x, y - ht - 0.06f, x + w * 0.6f, y - ht, x + w, y);
                    p.Poly(Colors.Light(color, 0.6f), false, x - w * 0.5f, y - 0.02f, x - w * 0.3f, y - ht * 0.9f, x, y - ht * 0.8f);
                }
                if (hit)
                {
                    p.Path("M -0.1 -0.3 L 0 -0.15 L -0.05 0 L 0.06 0.15 M 0.15 -0.1 L 0.22 0.05", "none", stroke: "#1A1410", strokeWidth: 0.025f);
                }

                yield return (name, p);
            }
        }

        {
            var p = P("prop_tree", 128, 170);
            p.Ellipse(0.06f, 0.74f, 0.4f, 0.08f, "#000000", outline: false, opacity: 0.3f);
            p.Rect(-0.07f, 0.15f, 0.14f, 0.6f, 0.04f, p.Shade("#6A4424"));
            // The crowns come after the trunk to hide its top, and the last, highest one lies over
            // the rest.
            foreach (var (x, y, r) in new[] { (-0.25f, 0.05f, 0.3f), (0.25f, 0.0f, 0.3f), (0f, -0.25f, 0.36f), (-0.1f, -0.5f, 0.26f) })
            {
                p.Circle(x, y, r, p.Shade("#4E8A3E", 0.35f, 0.35f));
            }

            yield return ("prop_tree", p);
        }
        {
            var p = P("prop_rock", 96, 72);
            p.Ellipse(0.05f, 0.26f, 0.4f, 0.08f, "#000000", outline: false, opacity: 0.3f);
            p.Poly(p.Shade("#8A8E86"), true, -0.42f, 0.26f, -0.3f, -0.12f, -0.04f, -0.28f, 0.3f, -0.16f, 0.42f, 0.26f);
            yield return ("prop_rock", p);
        }
        {
            var p = P("prop_lantern", 64, 140);
            p.Rect(-0.04f, -0.1f, 0.08f, 0.75f, 0.02f, p.Shade("#5A3A22"));
            p.Circle(0, -0.38f, 0.26f, p.Glow("#FFE8A0", "#FF9A2E", 0.7f), outline: false);
            p.Rect(-0.16f, -0.52f, 0.32f, 0.3f, 0.08f, p.Shade("#D8402A"));
            p.Rect(-0.2f, -0.56f, 0.4f, 0.06f, 0.02f, p.Shade("#2A2020"));
            yield return ("prop_lantern", p);
        }
        {
            var p = P("prop_shrine", 200, 170);
            p.Rect(-0.8f, 0.45f, 1.6f, 0.2f, 0.02f, p.Shade("#8A8E86"));
            p.Rect(-0.6f, -0.2f, 0.12f, 0.66f, 0.02f, p.Shade("#B8402A"));
            // Rect takes the left edge, so the mirror of -0.6 with width 0.12 is 0.6 - 0.12 =
            // 0.48.
            p.Rect(0.48f, -0.2f, 0.12f, 0.66f, 0.02f, p.Shade("#B8402A"));
            p.Path("M -0.95 -0.2 Q 0 -0.35 0.95 -0.2 L 0.8 -0.5 Q 0 -0.75 -0.8 -0.5 Z", p.Shade("#1F6B5E"));
            p.Rect(-0.2f, -0.1f, 0.4f, 0.5f, 0.03f, p.Shade("#E8C26A"));
            yield return ("prop_shrine", p);
        }
        {
            var p = P("prop_crystal", 96, 128);
            p.Poly(p.Shade("#D84AC8", 0.5f), true, -0.2f, 0.55f, -0.26f, -0.1f, -0.08f, -0.5f, 0.1f, -0.2f, 0.24f, 0.55f);
            p.Poly(Colors.Light("#D84AC8", 0.6f), false, -0.16f, 0.4f, -0.18f, -0.1f, -0.08f, -0.36f);
            yield return ("prop_crystal", p);
        }
        {
            var p = P("prop_bones", 110, 60);
            // Two lines in one path, each M starting a new one. Passing a stroke replaces the dark
            // outline, so these have none.
            p.Path("M -0.4 0.1 L 0.38 -0.05 M -0.3 -0.15 L 0.3 0.2", "none", stroke: "#E8E2D0", strokeWidth: 0.06f);
            p.Circle(0.15f, 0.0f, 0.12f, p.Shade("#E8E2D0"));
            p.Circle(0.18f, -0.02f, 0.03f, "#1A0A10", outline: false);
            yield return ("prop_bones", p);
        }
        {
            var p = P("prop_lava_vent", 110, 70);
            p.Ellipse(0, 0.05f, 0.5f, 0.25f, p.Glow("#FFE080", "#FF6A1A", 0.8f), outline: false);
            p.Ellipse(0, 0.1f, 0.36f, 0.14f, p.Shade("#3A2A24"));
            p.Ellipse(0, 0.06f, 0.2f, 0.07f, "#FFB040", outline: false);
            yield return ("prop_lava_vent", p);
        }
        {
            var p = P("prop_ice_spike", 96, 140);
            // Both spikes stand on y = 0.6, and the second overlaps the first between x = -0.05
            // and 0.02.
            p.Poly(p.Shade("#CFEAFA", 0.5f), true, -0.3f, 0.6f, -0.12f, -0.62f, 0.02f, 0.6f);
            p.Poly(p.Shade("#A8D0EA", 0.5f), true, -0.05f, 0.6f, 0.16f, -0.3f, 0.3f, 0.6f);
            yield return ("prop_ice_spike", p);
        }
        {
            var p = P("prop_grave", 80, 110);
            p.Path("M -0.28 0.45 L -0.28 -0.2 Q 0 -0.5 0.28 -0.2 L 0.28 0.45 Z", p.Shade("#6A6478"));
            p.Path("M 0 -0.2 V 0.15 M -0.12 -0.06 H 0.12", "none", stroke: "#2A2436", strokeWidth: 0.04f);
            yield return ("prop_grave", p);
        }
        {
            var p = P("prop_thunder_pillar", 80, 180);
            // The pillar's top is at -0.6; the glow, drawn last, is centred at -0.7 with radius
            // 0.14, so it overlaps that top and ends at -0.84, inside the 0.9 half height.
            p.Rect(-0.16f, -0.6f, 0.32f, 1.4f, 0.04f, p.Shade("#6A7488"));
            p.Path("M 0.02 -0.5 L -0.08 -0.1 L 0.05 -0.1 L -0.04 0.35", "none", stroke: "#8ADCFF", strokeWidth: 0.04f);
            p.Circle(0, -0.7f, 0.14f, p.Glow("#FFFFFF", "#8ADCFF", 0.9f), outline: false);
            yield return ("prop_thunder_pillar", p);
        }
    }
}
