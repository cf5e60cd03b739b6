/*
 * Keeps the catalogue of interface sprites, each a name, a size and a drawing delegate. Building
 * the list draws nothing; pixels appear when a caller runs Draw on a Painter. The drawing methods
 * share one pattern: a local function gives the signed distance to a shape, Inside, Band or Glow
 * turns it into coverage, and a second function gives the colour. Layers composite in call order,
 * so shadows come first and rims and highlights last.
 */
using System.Numerics;
using static QZ.ContentBuilder.UiKit.Painter;
using static QZ.ContentBuilder.UiKit.UiPalette;

namespace QZ.ContentBuilder.UiKit;

/// Every sprite of the interface kit, drawn by code at the size the window layouts use them,
/// so nothing is stretched out of shape.
public static class UiKitSprites
{
    /// <summary>
    /// Draw expects a painter of Width by Height: the shapes follow the painter's size, but
    /// margins, radii and the points of the check mark are fixed pixels.
    /// </summary>
    public sealed record SpriteSpec(string Name, int Width, int Height, Action<Painter> Draw);

    /// <summary>
    /// Built once, when the class is initialised, and shared by all callers.
    /// </summary>
    public static IReadOnlyList<SpriteSpec> All { get; } = Build();

    private static List<SpriteSpec> Build()
    {
        var list = new List<SpriteSpec>
        {
            new("bg_mountains", 960, 540, Mountains),
            new("panel_frame", 720, 640, p => Panel(p, 30)),
            new("panel_dialog", 760, 560, p => Panel(p, 30)),
            new("panel_info", 560, 140, p => Panel(p, 22)),
            new("title_plate", 440, 96, TitlePlate),
            new("btn_gold", 280, 84, p => Button(p, GoldLight, Gold.Darker(0.15f), GoldDark.Darker(0.3f))),
            new("btn_jade", 280, 84, p => Button(p, JadeGlow, Jade, JadeDeep)),
            new("btn_tap", 600, 76, p => Button(p, Tap.Lighter(0.45f), Tap.Darker(0.25f), Tap.Darker(0.65f))),
            new("input_bg", 460, 76, Input),
            new("toggle_box", 44, 44, ToggleBox),
            new("toggle_check", 44, 44, ToggleCheck),
            new("slider_track", 400, 24, p => Bar(p, Ink.WithAlpha(0.9f), Ink.Lighter(0.08f), JadeLight.WithAlpha(0.5f))),
            new("slider_fill", 400, 24, p => Bar(p, JadeGlow, Jade, Jade.Darker(0.4f))),
            new("slider_handle", 52, 52, Handle),
            new("progress_track", 1200, 32, p => Bar(p, Ink.WithAlpha(0.9f), Ink.Lighter(0.06f), Gold.WithAlpha(0.6f))),
            new("progress_fill", 1200, 32, p => Bar(p, GoldLight, Gold, GoldDark)),
            new("dim", 8, 8, p => p.Paint(_ => 1, _ => Ink.WithAlpha(0.72f))),
        };
        for (int q = 0; q < PingZhi.Length; q++)
        {
            // The local copy gives each delegate its own colour; the delegates run after the loop
            // has ended.
            Rgba c = PingZhi[q];
            list.Add(new($"frame_pingzhi_{q}", 140, 140, p => QualityFrame(p, c)));
        }
        return list;
    }

    /// <summary>
    /// Paints the landscape from back to front: sky, moon, stars, clouds, then ridges with mist
    /// between them, and the pines last. Moving a call changes what hides what.
    /// </summary>
    private static void Mountains(Painter p)
    {
        float w = p.Width, h = p.Height;
        p.Paint(_ => 1, v => Rgba.Lerp(SkyTop, SkyBottom, v.Y / h));
        var moon = new Vector2(w * 0.76f, h * 0.22f);
        // The halo goes under the disc and fades with the square of the distance: 75 pixels
        // outside the rim its coverage is 0.35 * 0.25, about 0.09.
        p.Paint(v => Glow(Circle(v, moon, 40), 150) * 0.35f, _ => GoldLight);
        p.Paint(v => Inside(Circle(v, moon, 40)), v => Rgba.Lerp(GoldLight, Gold.Lighter(0.3f), (v - moon).Length() / 40));
        // The fixed seed repeats the same sky on each run. Adding or reordering NextSingle calls
        // in the loop would move the stars.
        var random = new Random(7);
        for (int i = 0; i < 90; i++)
        {
            // Stars stay in the upper half, with radii from 0.6 to 1.5 pixels and coverage from
            // 0.3 to 0.9.
            var star = new Vector2(random.NextSingle() * w, random.NextSingle() * h * 0.5f);
            float r = 0.6f + random.NextSingle() * 0.9f;
            float a = 0.3f + random.NextSingle() * 0.6f;
            p.Paint(v => Inside(Circle(v, star, r)) * a, _ => JadeGlow.Lighter(0.6f));
        }
        Cloud(p, new Vector2(w * 0.18f, h * 0.20f), 1.0f, 0.3f);
        Cloud(p, new Vector2(w * 0.9f, h * 0.36f), 0.8f, 0.26f);
        Ridge(p, h * 0.50f, 70, 0.011f, 3, Rgba.Hex("2C6B66"), 0.55f);
        Mist(p, h * 0.60f, 0.35f);
        Func<float, float> middle = Ridge(p, h * 0.62f, 80, 0.007f, 11, Rgba.Hex("1A4A47"), 0.85f);
        // Y grows downwards, so the smallest height value is the highest point. At width 960 this
        // searches columns 57 to 228.
        float peak = Enumerable.Range((int)(w * 0.06f), (int)(w * 0.18f)).MinBy(x => middle(x));
        // The base sits 6 pixels below the ridge line so that no gap shows on the slope.
        Pavilion(p, new Vector2(peak, middle(peak) + 6), 1.3f, Rgba.Hex("163F3C"));
        Mist(p, h * 0.74f, 0.3f);
        Ridge(p, h * 0.78f, 60, 0.005f, 23, Rgba.Hex("0C2624"), 1f);
        var forest = new Random(31);
        for (int i = 0; i < 14; i++)
        {
            // The first seven pines stand in the left 22% of the width and the rest in the right
            // 20%, leaving the middle open. A foot may fall just below the canvas, where it is cut
            // off.
            float x = i < 7 ? forest.NextSingle() * w * 0.22f : w - forest.NextSingle() * w * 0.2f;
            Pine(p, new Vector2(x, h * (0.93f + forest.NextSingle() * 0.08f)), 34 + forest.NextSingle() * 30, Rgba.Hex("07191A"));
        }
    }

    /// A soft cloud: overlapping discs fading at their rims.
    private static void Cloud(Painter p, Vector2 at, float scale, float alpha)
    {
        (float Dx, float Dy, float R)[] puffs = [(-60, 6, 26), (-28, -8, 34), (10, -14, 40), (48, -4, 30), (80, 8, 20), (0, 10, 44)];
        // The smallest distance to any disc merges them into one shape, and the larger of that and
        // the cut line trims it.
        p.Paint(v =>
        {
            float d = float.MaxValue;
            foreach (var (dx, dy, r) in puffs)
                d = MathF.Min(d, Circle(v, at + new Vector2(dx, dy) * scale, r * scale));
            // Flat underside, as clouds over mountains have.
            d = MathF.Max(d, v.Y - at.Y - 14 * scale);
            return Glow(d, 12 * scale) * alpha;
        }, v => Rgba.Lerp(GoldLight.Lighter(0.5f), JadeGlow, (v.Y - at.Y + 50 * scale) / (70 * scale)));
    }

    /// A two-roofed pavilion on a peak, its eaves curving up at the ends.
    private static void Pavilion(Painter p, Vector2 baseAt, float s, Rgba color)
    {
        // Distance to one roof. t runs from 0 at the middle to 1 at the eaves, where the top has
        // dropped by the full height and the underside has risen by 6 * s, leaving a tip just s
        // thick.
        float Roof(Vector2 v, float y, float half, float height)
        {
            float t = Math.Clamp(MathF.Abs(v.X - baseAt.X) / half, 0, 1);
            float top = y - height * (1 - t * t) - 4 * s;
            float bottom = y + 3 * s - 6 * s * t * t * t;
            return MathF.Max(MathF.Abs(v.X - baseAt.X) - half, MathF.Max(top - v.Y, v.Y - bottom));
        }
        float Body(Vector2 v)
        {
            float lower = RoundRect(v, baseAt.X - 16 * s, baseAt.Y - 22 * s, 32 * s, 22 * s, 1);
            float upper = RoundRect(v, baseAt.X - 10 * s, baseAt.Y - 44 * s, 20 * s, 14 * s, 1);
            float spire = RoundRect(v, baseAt.X - 1.5f * s, baseAt.Y - 66 * s, 3 * s, 10 * s, 1);
            // The minimum joins the parts into one silhouette. Their heights overlap, for example
            // the lower storey reaches 22 * s and the roof's underside comes down to 21 * s, so no
            // seam shows.
            return MathF.Min(MathF.Min(lower, upper), MathF.Min(spire, MathF.Min(Roof(v, baseAt.Y - 24 * s, 30 * s, 8 * s), Roof(v, baseAt.Y - 46 * s, 22 * s, 10 * s))));
        }
        p.Paint(v => Inside(Body(v)), _ => color);
        p.Paint(v => Inside(RoundRect(v, baseAt.X - 4 * s, baseAt.Y - 16 * s, 8 * s, 10 * s, 1)) * 0.8f, _ => Gold.WithAlpha(0.8f));
    }

    /// A pine: three stacked tiers on a thin trunk.
    private static void Pine(Painter p, Vector2 foot, float height, Rgba color)
    {
        // The half-width grows from 0 at the top of the tier to its full value at the bottom,
        // giving a triangle.
        float Tier(Vector2 v, float top, float bottom, float half)
        {
            float t = Math.Clamp((v.Y - top) / (bottom - top), 0, 1);
            return MathF.Max(MathF.Abs(v.X - foot.X) - half * t, MathF.Max(top - v.Y, v.Y - bottom));
        }
        float Shape(Vector2 v)
        {
            float h = height;
            float trunk = RoundRect(v, foot.X - h * 0.03f, foot.Y - h * 0.25f, h * 0.06f, h * 0.25f, 0.5f);
            // Tiers overlap: for a height of 40 they start 40, 32 and 24 above the foot and end at
            // 22, 14 and 7.2, and the trunk reaches up to 10.
            return MathF.Min(trunk, MathF.Min(Tier(v, foot.Y - h, foot.Y - h * 0.55f, h * 0.2f),
                MathF.Min(Tier(v, foot.Y - h * 0.8f, foot.Y - h * 0.35f, h * 0.28f), Tier(v, foot.Y - h * 0.6f, foot.Y - h * 0.18f, h * 0.36f))));
        }
        p.Paint(v => Inside(Shape(v)), _ => color);
    }

    /// A mountain range: the sky above a wavy line, filled with a colour darkening downwards.
    private static Func<float, float> Ridge(Painter p, float baseY, float amplitude, float frequency, int seed, Rgba color, float alpha)
    {
        float phase = seed * 1.7f;
        // Three sine waves of rising frequency and falling weight shape the skyline. The line
        // stays between baseY - 1.6 * amplitude and baseY + 0.15 * amplitude; for the middle ridge
        // at height 540 that is about 207 to 347.
        float Height(float x) => baseY
            - amplitude * MathF.Abs(MathF.Sin(x * frequency + phase))
            - amplitude * 0.45f * MathF.Abs(MathF.Sin(x * frequency * 2.3f + phase * 0.5f))
            - amplitude * 0.15f * MathF.Sin(x * frequency * 7.1f + seed);
        // Points below the line get a negative distance and are filled. The distance is vertical,
        // so steep slopes have a slightly harder edge than flat ones.
        p.Paint(v => Inside(Height(v.X) - v.Y) * alpha, v => Rgba.Lerp(color.Lighter(0.08f), color.Darker(0.35f), (v.Y - baseY + amplitude) / (p.Height - baseY + amplitude)));
        // Handing back the line lets the caller stand something on the ridge, as Mountains does
        // with the pavilion.
        return Height;
    }

    /// <summary>
    /// A bell curve around a gently waving line: 18 pixels away the coverage has fallen to 37% of
    /// alpha, and 36 pixels away to about 2%.
    /// </summary>
    private static void Mist(Painter p, float y, float alpha)
        => p.Paint(v => MathF.Exp(-MathF.Pow((v.Y - y - 6 * MathF.Sin(v.X * 0.01f)) / 18f, 2)) * alpha, _ => JadeGlow.Lighter(0.3f));

    /// A framed panel: soft shadow, dark jade body, gold rim, a thin inner line and corner studs.
    private static void Panel(Painter p, float radius)
    {
        float w = p.Width, h = p.Height;
        // The margin leaves room on the canvas for the shadow, which fades over the same distance.
        const float m = 14;
        p.Paint(v => Glow(RoundRect(v, m, m + 4, w - 2 * m, h - 2 * m, radius), m) * 0.6f, _ => Ink);
        float Body(Vector2 v) => RoundRect(v, m, m, w - 2 * m, h - 2 * m, radius);
        p.Paint(v => Inside(Body(v)), v => Rgba.Lerp(Rgba.Hex("184840"), Rgba.Hex("0A1E1C"), (v.Y - m) / (h - 2 * m)).WithAlpha(0.96f));
        p.Paint(v => Band(Body(v), 4), v => Rgba.Lerp(GoldLight, GoldDark, (v.Y - m) / (h - 2 * m)));
        // Adding to the distance moves a band inwards: this line lies 10 to 11.6 pixels inside the
        // edge, clear of the 4-pixel rim.
        p.Paint(v => Band(Body(v) + 10, 1.6f), _ => Gold.WithAlpha(0.55f));
        p.Paint(v => Band(Body(v) + 4, 8) * 0.25f * (1 - (v.Y - m) / (h - 2 * m)), _ => JadeGlow);
        foreach (var c in new[] { new Vector2(m + 24, m + 24), new Vector2(w - m - 24, m + 24), new Vector2(m + 24, h - m - 24), new Vector2(w - m - 24, h - m - 24) })
        {
            p.Paint(v => Inside(Diamond(v, c, 9)), v => Rgba.Lerp(GoldLight, GoldDark, (v.Y - c.Y + 9) / 18));
            p.Paint(v => Inside(Circle(v, c, 2.5f)), _ => JadeGlow);
        }
    }

    /// <summary>
    /// The factor is about 1 / sqrt(2) and turns the sum of the axis offsets into the distance at
    /// right angles to a side, so the edge is smoothed over one pixel like the other shapes.
    /// </summary>
    private static float Diamond(Vector2 v, Vector2 centre, float size) => (MathF.Abs(v.X - centre.X) + MathF.Abs(v.Y - centre.Y) - size) * 0.7071f;

    private static void TitlePlate(Painter p)
    {
        float w = p.Width, h = p.Height;
        // A radius of half the height makes the ends full semicircles.
        float Shape(Vector2 v) => RoundRect(v, 6, 6, w - 12, h - 12, (h - 12) / 2);
        p.Paint(v => Glow(Shape(v), 6) * 0.5f, _ => Ink);
        p.Paint(v => Inside(Shape(v)), v => Rgba.Lerp(GoldLight, Gold.Darker(0.2f), (v.Y - 6) / (h - 12)));
        p.Paint(v => Band(Shape(v), 3), _ => GoldDark.Darker(0.2f));
        p.Paint(v => Band(Shape(v) + 7, 1.5f), _ => GoldDark.WithAlpha(0.7f));
        // The gloss starts at 0.4 and reaches zero 40% of the way down; below that the coverage is
        // not positive and Paint skips the pixel.
        p.Paint(v => Inside(Shape(v) + 6) * MathF.Max(0, 0.4f - (v.Y - 6) / (h - 12)), _ => new Rgba(1, 1, 1));
    }

    private static void Button(Painter p, Rgba top, Rgba bottom, Rgba rim)
    {
        float w = p.Width, h = p.Height;
        const float m = 5;
        // The body is 3 pixels shorter than the margins allow, to leave room for the shadow: at
        // height 84 it spans 5 to 76 and the shadow's solid part 9 to 80.
        float Shape(Vector2 v) => RoundRect(v, m, m, w - 2 * m, h - 2 * m - 3, 20);
        p.Paint(v => Glow(RoundRect(v, m, m + 4, w - 2 * m, h - 2 * m - 3, 20), 5) * 0.7f, _ => Ink);
        p.Paint(v => Inside(Shape(v)), v => Rgba.Lerp(top, bottom, (v.Y - m) / (h - 2 * m)));
        p.Paint(v => Band(Shape(v), 2.5f), _ => rim);
        // Gloss on the upper half, fading downwards.
        p.Paint(v => Inside(Shape(v) + 5) * MathF.Max(0, 0.45f - (v.Y - m) / (h - 2 * m)) * 0.9f, _ => new Rgba(1, 1, 1));
        p.Paint(v => Band(Shape(v) + 5, 1.2f) * 0.5f, _ => top.Lighter(0.5f));
    }

    private static void Input(Painter p)
    {
        float w = p.Width, h = p.Height;
        float Shape(Vector2 v) => RoundRect(v, 2, 2, w - 4, h - 4, 14);
        p.Paint(v => Inside(Shape(v)), v => Rgba.Lerp(Rgba.Hex("040C0B"), Rgba.Hex("0E2422"), (v.Y - 2) / (h - 4)).WithAlpha(0.92f));
        p.Paint(v => Band(Shape(v), 2), _ => JadeLight.WithAlpha(0.85f));
        // A dark band inside the rim, strongest at the top and gone at the bottom, makes the field
        // look sunken.
        p.Paint(v => Band(Shape(v) + 2, 6) * 0.35f * (1 - (v.Y - 2) / (h - 4)), _ => Ink);
    }

    private static void ToggleBox(Painter p)
    {
        float Shape(Vector2 v) => RoundRect(v, 3, 3, p.Width - 6, p.Height - 6, 9);
        p.Paint(v => Inside(Shape(v)), v => Rgba.Lerp(Rgba.Hex("061412"), Rgba.Hex("14302C"), v.Y / p.Height));
        p.Paint(v => Band(Shape(v), 3), v => Rgba.Lerp(GoldLight, GoldDark, v.Y / p.Height));
    }

    private static void ToggleCheck(Painter p)
    {
        // These points are laid out for the 44 by 44 canvas that the check shares with toggle_box;
        // a new size needs new points.
        var a = new Vector2(11, 23);
        var b = new Vector2(19, 31);
        var c = new Vector2(34, 13);
        // Subtracting 3.2 from the distance to the nearer segment gives a stroke 6.4 pixels thick
        // with round ends and a round joint.
        float Stroke(Vector2 v) => MathF.Min(Segment(v, a, b), Segment(v, b, c)) - 3.2f;
        p.Paint(v => Glow(Stroke(v), 4) * 0.6f, _ => JadeGlow);
        p.Paint(v => Inside(Stroke(v)), _ => JadeGlow.Lighter(0.4f));
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 pa = p - a, ba = b - a;
        // Projects the point onto the line and clamps it to the segment. For a (11, 23), b (19,
        // 31) and p (19, 23), t is 64 / 128 = 0.5 and the distance about 5.66. The ends must
        // differ, since the squared length is the divisor.
        float t = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * t).Length();
    }

    private static void Bar(Painter p, Rgba top, Rgba bottom, Rgba rim)
    {
        float w = p.Width, h = p.Height;
        // Track and fill sprites of equal size get the same capsule, so a fill lies exactly over
        // its track.
        float Shape(Vector2 v) => RoundRect(v, 1, 1, w - 2, h - 2, (h - 2) / 2);
        p.Paint(v => Inside(Shape(v)), v => Rgba.Lerp(top, bottom, v.Y / h));
        p.Paint(v => Band(Shape(v), 1.5f), _ => rim);
    }

    private static void Handle(Painter p)
    {
        var c = new Vector2(p.Width / 2f, p.Height / 2f);
        // The disc of radius 21 leaves 5 pixels around it on the 52-pixel canvas for this shadow,
        // which sits 2 pixels lower.
        p.Paint(v => Glow(Circle(v, c + new Vector2(0, 2), 21), 5) * 0.7f, _ => Ink);
        p.Paint(v => Inside(Circle(v, c, 21)), v => Rgba.Lerp(GoldLight, GoldDark, (v.Y - c.Y + 21) / 42));
        p.Paint(v => Band(Circle(v, c, 21), 2), _ => GoldDark.Darker(0.3f));
        p.Paint(v => Inside(Circle(v, c, 9)), v => Rgba.Lerp(JadeGlow, Jade, (v.Y - c.Y + 9) / 18));
    }

    /// A quality frame: a rounded border in the quality's colour with an inner glow and gems.
    private static void QualityFrame(Painter p, Rgba color)
    {
        float w = p.Width, h = p.Height;
        float Shape(Vector2 v) => RoundRect(v, 4, 4, w - 8, h - 8, 18);
        p.Paint(v => Inside(Shape(v)), v => Rgba.Lerp(color.Darker(0.55f), Ink, v.Y / h).WithAlpha(0.95f));
        // The glow starts 6 pixels inside the edge, so the 7-pixel border painted next covers its
        // outer end and no gap shows.
        p.Paint(v => Band(Shape(v) + 6, 22) * 0.35f, _ => color);
        p.Paint(v => Band(Shape(v), 7), v => Rgba.Lerp(color.Lighter(0.55f), color.Darker(0.2f), v.Y / h));
        p.Paint(v => Band(Shape(v), 1.5f), _ => color.Darker(0.6f));
        p.Paint(v => Band(Shape(v) + 9, 1.5f), _ => color.Lighter(0.3f).WithAlpha(0.7f));
        // The gems sit on the middle of the top and bottom borders and are painted last to cover
        // them.
        foreach (var c in new[] { new Vector2(w / 2, 7), new Vector2(w / 2, h - 7) })
            p.Paint(v => Inside(Diamond(v, c, 8)), v => Rgba.Lerp(GoldLight, Gold.Darker(0.3f), (v.Y - c.Y + 8) / 16));
    }
}
