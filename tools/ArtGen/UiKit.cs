/*
 * Builds each interface picture as SVG text and writes one .svg file per picture. WriteAll calls a
 * drawing method for every sprite; each makes its own Svg, stacks shapes from back to front and
 * returns it, and the file is written from its ToString. Svg keeps gradients and filters apart
 * from the shapes, and its definition methods return a url(#id) string to pass as a fill or
 * filter. Such a string only resolves inside the Svg that made it. Shades come from the Colors
 * helpers, and the random details use fixed seeds, so the output repeats from run to run.
 */
using System.Globalization;
using System.Text;

namespace QZ.ArtGen;

/// The interface kit as SVG, in pixels at the size the window layouts use: panels, buttons,
/// bars, toggles, quality frames and the mountain backdrop of the update screen, in the jade
/// and gold of the interface. The content tool's "uikit" command rasterises them.
public static class UiKit
{
    private const string JadeDeep = "#0B2624", Jade = "#1F6B5E", JadeLight = "#5CC4A2", JadeGlow = "#9BEBCF";
    private const string Gold = "#E8C26A", GoldDark = "#8A5E1C", GoldLight = "#FFF0B8", Ink = "#061211";
    private const string SkyTop = "#07141F", SkyBottom = "#1C4D4A", Tap = "#16B8C2";

    /// <summary>
    /// SVG needs a decimal point whatever the machine's culture, so float coordinates and opacities
    /// are formatted here. At most two decimals survive: 39.6 stays "39.6" and 14 becomes "14".
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shapes paint in the order they are added, so a later call covers an earlier one. Definitions
    /// can be added at any time, because the two builders are only joined in ToString.
    /// </summary>
    private sealed class Svg(int width, int height)
    {
        private readonly StringBuilder defs = new();
        private readonly StringBuilder body = new();
        /// <summary>
        /// One counter serves every prefix, so an id is unique within its document.
        /// </summary>
        private int ids;

        public int W { get; } = width;
        public int H { get; } = height;

        /// <summary>
        /// Uses canvas pixels, not the shape's box: y0 and y1 must be where the colours should
        /// start and end on the picture. Outside that span the end colours continue, so a gradient
        /// ending at opacity 0 stays invisible below y1.
        /// </summary>
        public string Vertical(string top, string bottom, float y0, float y1, float topOpacity = 1, float bottomOpacity = 1)
        {
            string id = "v" + ids++;
            defs.Append($"<linearGradient id=\"{id}\" gradientUnits=\"userSpaceOnUse\" x1=\"0\" y1=\"{F(y0)}\" x2=\"0\" y2=\"{F(y1)}\"><stop offset=\"0\" stop-color=\"{top}\" stop-opacity=\"{F(topOpacity)}\"/><stop offset=\"1\" stop-color=\"{bottom}\" stop-opacity=\"{F(bottomOpacity)}\"/></linearGradient>");
            return $"url(#{id})";
        }

        /// <summary>
        /// With no units given, SVG fits this gradient to the box of the shape it fills, so the
        /// outer colour lands on a circle's edge.
        /// </summary>
        public string Radial(string inner, string outer)
        {
            string id = "r" + ids++;
            defs.Append($"<radialGradient id=\"{id}\"><stop offset=\"0\" stop-color=\"{inner}\"/><stop offset=\"1\" stop-color=\"{outer}\"/></radialGradient>");
            return $"url(#{id})";
        }

        /// A definition whose "ID" placeholder becomes a fresh id; returns the reference to it.
        public string Custom(string definition)
        {
            string id = "c" + ids++;
            // Only the token with its quotes is replaced, so the definition must contain id="ID"
            // exactly, or the returned reference points at nothing.
            defs.Append(definition.Replace("\"ID\"", $"\"{id}\""));
            return $"url(#{id})";
        }

        public Svg Rect(float x, float y, float w, float h, string fill) => Round(x, y, w, h, 0, fill);

        public Svg Raw(string svg)
        {
            body.Append(svg);
            return this;
        }

        public string Blur(float sigma)
        {
            string id = "b" + ids++;
            // The region is widened because SVG's default of 10% per side would cut the blur, and
            // the box it measures ignores strokes. The 23 by 18 tick in ToggleCheck gets 11.5 and
            // 9 px of room this way instead of 2.3 and 1.8.
            defs.Append($"<filter id=\"{id}\" x=\"-50%\" y=\"-50%\" width=\"200%\" height=\"200%\"><feGaussianBlur stdDeviation=\"{F(sigma)}\"/></filter>");
            return $"url(#{id})";
        }

        /// A rounded rectangle; with a stroke width the band lies just inside the shape's edge.
        public Svg Round(float x, float y, float w, float h, float r, string fill, float opacity = 1, string? filter = null, float band = 0)
        {
            // SVG centres a stroke on its outline, so the outline moves in by half the band and
            // the corner radius shrinks with it. With x 14, r 30 and band 4 the outline sits at 16
            // with radius 28, and the stroke covers 14 to 18. Here fill is the stroke colour and
            // filter is ignored.
            if (band > 0)
            {
                float i = band / 2;
                body.Append($"<rect x=\"{F(x + i)}\" y=\"{F(y + i)}\" width=\"{F(w - band)}\" height=\"{F(h - band)}\" rx=\"{F(Math.Max(0, r - i))}\" fill=\"none\" stroke=\"{fill}\" stroke-width=\"{F(band)}\"{Op(opacity)}/>\n");
                return this;
            }
            body.Append($"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\" rx=\"{F(r)}\" fill=\"{fill}\"{Op(opacity)}{(filter == null ? "" : $" filter=\"{filter}\"")}/>\n");
            return this;
        }

        public Svg Circle(float cx, float cy, float r, string fill, float opacity = 1, string? filter = null, float band = 0)
        {
            // Same inset as in Round: radius 21 with band 2 draws at 20 and covers 19 to 21. The
            // filter is ignored for a band.
            if (band > 0)
            {
                body.Append($"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r - band / 2)}\" fill=\"none\" stroke=\"{fill}\" stroke-width=\"{F(band)}\"{Op(opacity)}/>\n");
            }
            else
            {
                body.Append($"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r)}\" fill=\"{fill}\"{Op(opacity)}{(filter == null ? "" : $" filter=\"{filter}\"")}/>\n");
            }

            return this;
        }

        /// <summary>
        /// Unlike the bands of Round and Circle, a stroke here straddles the path, and strokeWidth
        /// has no effect without a stroke colour. The path data goes in as given, so callers format
        /// its floats with F.
        /// </summary>
        public Svg Path(string d, string fill, float opacity = 1, string? filter = null, string? stroke = null, float strokeWidth = 0)
        {
            string s = stroke == null ? "" : $" stroke=\"{stroke}\" stroke-width=\"{F(strokeWidth)}\" stroke-linecap=\"round\" stroke-linejoin=\"round\"";
            body.Append($"<path d=\"{d}\" fill=\"{fill}\"{Op(opacity)}{s}{(filter == null ? "" : $" filter=\"{filter}\"")}/>\n");
            return this;
        }

        /// <summary>
        /// The size runs from centre to corner, so the diamond is twice that wide and high.
        /// </summary>
        public Svg Diamond(float cx, float cy, float size, string fill) =>
            Path($"M {F(cx)} {F(cy - size)} L {F(cx + size)} {F(cy)} L {F(cx)} {F(cy + size)} L {F(cx - size)} {F(cy)} Z", fill);

        private static string Op(float o) => o < 1 ? $" opacity=\"{F(o)}\"" : "";

        public override string ToString() =>
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" viewBox=\"0 0 {W} {H}\">\n<defs>{defs}</defs>\n{body}</svg>\n";
    }

    /// <summary>
    /// All pictures are built before the first write, so a failure while drawing leaves existing
    /// files alone. Files of the same name are overwritten; others in the folder stay.
    /// </summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var sprites = new List<(string, Svg)>
        {
            ("bg_mountains", Mountains(960, 540)),
            ("panel_frame", Panel(720, 640, 30)),
            ("panel_dialog", Panel(760, 560, 30)),
            ("panel_info", Panel(560, 140, 22)),
            ("title_plate", TitlePlate(440, 96)),
            ("btn_gold", Button(280, 84, GoldLight, Colors.Dark(Gold, 0.15f), Colors.Dark(GoldDark, 0.3f))),
            ("btn_jade", Button(280, 84, JadeGlow, Jade, JadeDeep)),
            ("btn_tap", Button(600, 76, Colors.Light(Tap, 0.45f), Colors.Dark(Tap, 0.25f), Colors.Dark(Tap, 0.65f))),
            ("input_bg", Input(460, 76)),
            ("toggle_box", ToggleBox(44, 44)),
            ("toggle_check", ToggleCheck(44, 44)),
            ("slider_track", Bar(400, 24, Ink, Colors.Light(Ink, 0.08f), JadeLight, 0.9f, 0.5f)),
            ("slider_fill", Bar(400, 24, JadeGlow, Jade, Colors.Dark(Jade, 0.4f), 1, 1)),
            ("slider_handle", Handle(52, 52)),
            ("progress_track", Bar(1200, 32, Ink, Colors.Light(Ink, 0.06f), Gold, 0.9f, 0.6f)),
            ("progress_fill", Bar(1200, 32, GoldLight, Gold, GoldDark, 1, 1)),
            ("dim", new Svg(8, 8).Round(0, 0, 8, 8, 0, Ink, 0.72f)),
        };
        // The file number is the index in Sprites.Quality, so reordering that array changes which
        // colour each numbered frame gets.
        for (int q = 0; q < Sprites.Quality.Length; q++)
        {
            sprites.Add(($"frame_pingzhi_{q}", QualityFrame(140, 140, Sprites.Quality[q])));
        }

        foreach (var (name, svg) in sprites)
        {
            File.WriteAllText(Path.Combine(folder, name + ".svg"), svg.ToString());
        }
    }

    private static Svg Panel(int w, int h, float radius)
    {
        var s = new Svg(w, h);
        // The margin leaves room for the shadow, which sits 4 px lower than the panel: 10 px
        // remain below it, twice the blur's deviation of 5.
        const float m = 14;
        s.Round(m, m + 4, w - 2 * m, h - 2 * m, radius, Ink, 0.6f, s.Blur(5));
        s.Round(m, m, w - 2 * m, h - 2 * m, radius, s.Vertical("#184840", "#0A1E1C", m, h - m), 0.96f);
        // The glow starts where the 4 px gold band ends and fades out towards the bottom. Each
        // inner layer takes its inset off the radius to keep the corners concentric, so the radius
        // should stay above 10 for the hairline below.
        s.Round(m + 4, m + 4, w - 2 * m - 8, h - 2 * m - 8, radius - 4, s.Vertical(JadeGlow, JadeGlow, m, h - m, 0.25f, 0), band: 8);
        s.Round(m, m, w - 2 * m, h - 2 * m, radius, s.Vertical(GoldLight, GoldDark, m, h - m), band: 4);
        s.Round(m + 10, m + 10, w - 2 * m - 20, h - 2 * m - 20, radius - 10, Gold, 0.55f, band: 1.6f);
        foreach (var (cx, cy) in new[] { (m + 24, m + 24), (w - m - 24, m + 24), (m + 24, h - m - 24), (w - m - 24, h - m - 24) })
        {
            // Gradients are in canvas pixels, so each diamond needs one placed around its own
            // centre.
            s.Diamond(cx, cy, 9, s.Vertical(GoldLight, GoldDark, cy - 9, cy + 9));
            s.Circle(cx, cy, 2.5f, JadeGlow);
        }
        return s;
    }

    private static Svg TitlePlate(int w, int h)
    {
        var s = new Svg(w, h);
        // Half the plate's height makes the ends full semicircles: 96 gives 42. The inner layers
        // subtract their extra inset, 6 and 7, to stay parallel.
        float r = (h - 12) / 2f;
        s.Round(6, 6, w - 12, h - 12, r, Ink, 0.5f, s.Blur(2.5f));
        s.Round(6, 6, w - 12, h - 12, r, s.Vertical(GoldLight, Colors.Dark(Gold, 0.2f), 6, h - 6));
        s.Round(12, 12, w - 24, h - 24, r - 6, s.Vertical("#FFFFFF", "#FFFFFF", 6, 6 + (h - 12) * 0.4f, 0.4f, 0));
        s.Round(6, 6, w - 12, h - 12, r, Colors.Dark(GoldDark, 0.2f), band: 3);
        s.Round(13, 13, w - 26, h - 26, r - 7, GoldDark, 0.7f, band: 1.5f);
        return s;
    }

    private static Svg Button(int w, int h, string top, string bottom, string rim)
    {
        var s = new Svg(w, h);
        const float m = 5;
        // The face is 3 px shorter than the margins allow, to make room for the shadow. At h 84
        // the face spans 5 to 76 and the shadow 9 to 80, leaving 4 px for its blur.
        float bh = h - 2 * m - 3;
        s.Round(m, m + 4, w - 2 * m, bh, 20, Ink, 0.7f, s.Blur(2));
        s.Round(m, m, w - 2 * m, bh, 20, s.Vertical(top, bottom, m, h - m));
        s.Round(m + 5, m + 5, w - 2 * m - 10, bh - 10, 15, s.Vertical("#FFFFFF", "#FFFFFF", m, m + (h - 2 * m) * 0.45f, 0.4f, 0));
        s.Round(m, m, w - 2 * m, bh, 20, rim, band: 2.5f);
        s.Round(m + 5, m + 5, w - 2 * m - 10, bh - 10, 15, Colors.Light(top, 0.5f), 0.5f, band: 1.2f);
        return s;
    }

    private static Svg Input(int w, int h)
    {
        var s = new Svg(w, h);
        s.Round(2, 2, w - 4, h - 4, 14, s.Vertical("#040C0B", "#0E2422", 2, h - 2), 0.92f);
        // A dark band just inside the border, strongest at the top, makes the field look sunken.
        s.Round(4, 4, w - 8, h - 8, 12, s.Vertical(Ink, Ink, 2, h - 2, 0.35f, 0), band: 6);
        s.Round(2, 2, w - 4, h - 4, 14, JadeLight, 0.85f, band: 2);
        return s;
    }

    private static Svg ToggleBox(int w, int h)
    {
        var s = new Svg(w, h);
        s.Round(3, 3, w - 6, h - 6, 9, s.Vertical("#061412", "#14302C", 0, h));
        s.Round(3, 3, w - 6, h - 6, 9, s.Vertical(GoldLight, GoldDark, 0, h), band: 3);
        return s;
    }

    private static Svg ToggleCheck(int w, int h)
    {
        var s = new Svg(w, h);
        // Fixed coordinates for a 44 px canvas; they do not scale with w and h. With half the 6.4
        // stroke the tick covers 7.8 to 37.2 across, inside the 6 to 38 hollow that ToggleBox
        // leaves at that size.
        const string d = "M 11 23 L 19 31 L 34 13";
        s.Path(d, "none", 0.6f, s.Blur(2.2f), JadeGlow, 8.4f);
        s.Path(d, "none", 1, null, Colors.Light(JadeGlow, 0.4f), 6.4f);
        return s;
    }

    private static Svg Bar(int w, int h, string top, string bottom, string rim, float alpha, float rimAlpha)
    {
        var s = new Svg(w, h);
        float r = (h - 2) / 2f;
        // alpha applies to the top colour only; the bottom end is opaque, so a track at 0.9 lets a
        // little through only towards its top.
        s.Round(1, 1, w - 2, h - 2, r, s.Vertical(top, bottom, 0, h, alpha, 1));
        s.Round(1, 1, w - 2, h - 2, r, rim, rimAlpha, band: 1.5f);
        return s;
    }

    private static Svg Handle(int w, int h)
    {
        var s = new Svg(w, h);
        float cx = w / 2f, cy = h / 2f;
        // Larger and 2 px lower than the disc, so the shadow shows mostly below: it reaches 3.5 px
        // past the disc there before blurring.
        s.Circle(cx, cy + 2, 22.5f, Ink, 0.7f, s.Blur(1.5f));
        s.Circle(cx, cy, 21, s.Vertical(GoldLight, GoldDark, cy - 21, cy + 21));
        s.Circle(cx, cy, 21, Colors.Dark(GoldDark, 0.3f), band: 2);
        s.Circle(cx, cy, 9, s.Vertical(JadeGlow, Jade, cy - 9, cy + 9));
        return s;
    }

    private static Svg QualityFrame(int w, int h, string color)
    {
        var s = new Svg(w, h);
        s.Round(4, 4, w - 8, h - 8, 18, s.Vertical(Colors.Dark(color, 0.55f), Ink, 0, h), 0.95f);
        s.Round(10, 10, w - 20, h - 20, 12, color, 0.35f, band: 22);
        // Covers 4 to 11, over the outer pixel of the wide glow that starts at 10. The dark
        // outline on the next line shares its outer edge and must follow it to be seen.
        s.Round(4, 4, w - 8, h - 8, 18, s.Vertical(Colors.Light(color, 0.55f), Colors.Dark(color, 0.2f), 0, h), band: 7);
        s.Round(4, 4, w - 8, h - 8, 18, Colors.Dark(color, 0.6f), band: 1.5f);
        s.Round(13, 13, w - 26, h - 26, 9, Colors.Light(color, 0.3f), 0.7f, band: 1.5f);
        foreach (var cy in new[] { 7f, h - 7f })
        {
            s.Diamond(w / 2f, cy, 8, s.Vertical(GoldLight, Colors.Dark(Gold, 0.3f), cy - 8, cy + 8));
        }

        return s;
    }

    private static Svg Mountains(int w, int h)
    {
        var s = new Svg(w, h);
        s.Round(0, 0, w, h, 0, s.Vertical(SkyTop, SkyBottom, 0, h));
        float mx = w * 0.76f, my = h * 0.22f;
        s.Circle(mx, my, 80, GoldLight, 0.35f, s.Blur(30));
        s.Circle(mx, my, 40, s.Radial(GoldLight, Colors.Light(Gold, 0.3f)));
        // A fixed seed keeps the stars in place between runs. Each star takes four draws in the
        // order x, y, radius, opacity, so adding or moving a draw shifts the stars after it.
        var random = new Random(7);
        for (int i = 0; i < 90; i++)
        {
            float x = random.NextSingle() * w, y = random.NextSingle() * h * 0.5f;
            float r = 0.6f + random.NextSingle() * 0.9f;
            float a = 0.3f + random.NextSingle() * 0.6f;
            s.Circle(x, y, r, Colors.Light(JadeGlow, 0.6f), a);
        }
        Cloud(s, w * 0.18f, h * 0.20f, 1.0f, 0.3f);
        Cloud(s, w * 0.9f, h * 0.36f, 0.8f, 0.26f);
        Ridge(s, w, h, h * 0.50f, 70, 0.011f, 3, "#2C6B66", 0.55f);
        Mist(s, w, h * 0.60f, 0.35f);
        var middle = Ridge(s, w, h, h * 0.62f, 80, 0.007f, 11, "#1A4A47", 0.85f);
        // y grows downwards, so the smallest value is the highest point. The second argument of
        // Range is a count: at width 960 the search covers x 57 to 228.
        float peak = Enumerable.Range((int)(w * 0.06f), (int)(w * 0.18f)).MinBy(x => middle(x));
        // Sinking the foot 6 px into the ridge hides gaps where the slope falls away. The mist and
        // near ridge drawn next pass in front.
        Pavilion(s, peak, middle(peak) + 6, 1.3f, "#163F3C");
        Mist(s, w, h * 0.74f, 0.3f);
        Ridge(s, w, h, h * 0.78f, 60, 0.005f, 23, "#0C2624", 1f);
        var forest = new Random(31);
        for (int i = 0; i < 14; i++)
        {
            // The first seven pines stand in the left 22% of the width, the rest in the right 20%,
            // leaving the middle open.
            float x = i < 7 ? forest.NextSingle() * w * 0.22f : w - forest.NextSingle() * w * 0.2f;
            Pine(s, x, h * (0.93f + forest.NextSingle() * 0.08f), 34 + forest.NextSingle() * 30, "#07191A");
        }
        return s;
    }

    private static void Cloud(Svg s, float x, float y, float scale, float alpha)
    {
        (float Dx, float Dy, float R)[] puffs = [(-60, 6, 26), (-28, -8, 34), (10, -14, 40), (48, -4, 30), (80, 8, 20), (0, 10, 44)];
        // Each puff is cut at one line, so the cloud has the flat underside clouds over mountains have.
        float line = y + 14 * scale;
        // All puffs go into one path so that opacity and blur apply to the cloud as a whole;
        // separate shapes would show denser patches where they overlap.
        var d = new StringBuilder();
        foreach (var (dx, dy, r) in puffs)
        {
            float cx = x + dx * scale, cy = y + dy * scale, rr = r * scale;
            if (cy - rr >= line)
            {
                continue;
            }

            if (cy + rr <= line)
            {
                d.Append($"M {F(cx - rr)} {F(cy)} a {F(rr)} {F(rr)} 0 1 0 {F(2 * rr)} 0 a {F(rr)} {F(rr)} 0 1 0 {F(-2 * rr)} 0 Z ");
                continue;
            }
            // The checks above leave the line less than rr from the centre, so the root is real.
            // For the first puff at scale 1 the line is 8 below the centre and half is √(676 −
            // 64), about 24.7. A centre above the line keeps more than half the circle, hence the
            // large arc.
            float half = MathF.Sqrt(rr * rr - (line - cy) * (line - cy));
            int large = line > cy ? 1 : 0;
            d.Append($"M {F(cx - half)} {F(line)} A {F(rr)} {F(rr)} 0 {large} 1 {F(cx + half)} {F(line)} Z ");
        }
        s.Path(d.ToString(), Colors.Mix(Colors.Light(GoldLight, 0.5f), JadeGlow, 0.6f), alpha, s.Blur(5 * scale));
    }

    /// <summary>
    /// Draws one filled ridge and returns its outline as a function of x, which Mountains uses to
    /// seat the pavilion. The absolute sines give rounded summits and sharp valleys; the outline
    /// stays between 1.6 amplitudes above baseY and 0.15 below it.
    /// </summary>
    private static Func<float, float> Ridge(Svg s, int w, int h, float baseY, float amplitude, float frequency, int seed, string color, float alpha)
    {
        float phase = seed * 1.7f;
        float Height(float x) => baseY
            - amplitude * MathF.Abs(MathF.Sin(x * frequency + phase))
            - amplitude * 0.45f * MathF.Abs(MathF.Sin(x * frequency * 2.3f + phase * 0.5f))
            - amplitude * 0.15f * MathF.Sin(x * frequency * 7.1f + seed);
        var d = new StringBuilder($"M 0 {h}");
        // The last sample meets the right edge only if w is a multiple of 3, as 960 is; otherwise
        // the outline drops from the last sample to the bottom corner.
        for (int x = 0; x <= w; x += 3)
        {
            d.Append($" L {x} {F(Height(x))}");
        }

        d.Append($" L {w} {h} Z");
        s.Path(d.ToString(), s.Vertical(Colors.Light(color, 0.08f), Colors.Dark(color, 0.35f), baseY - amplitude, h), alpha);
        return Height;
    }

    private static void Mist(Svg s, int w, float y, float alpha)
    {
        // A soft horizontal band: opacity falls off as a Gaussian above and below its line.
        const float Reach = 45;
        var stops = new StringBuilder();
        for (int i = 0; i <= 10; i++)
        {
            // Steps of 9 px from -45 to 45. The middle stop has the full alpha, its neighbours
            // about 78% of it, and the outermost round to 0, so the band has no visible edge.
            float d = -Reach + i * Reach / 5;
            stops.Append($"<stop offset=\"{F(i / 10f)}\" stop-color=\"{Colors.Light(JadeGlow, 0.3f)}\" stop-opacity=\"{F(MathF.Exp(-(d / 18) * (d / 18)) * alpha)}\"/>");
        }
        s.Rect(0, y - Reach, w, 2 * Reach, s.Custom($"<linearGradient id=\"ID\" gradientUnits=\"userSpaceOnUse\" x1=\"0\" y1=\"{F(y - Reach)}\" x2=\"0\" y2=\"{F(y + Reach)}\">{stops}</linearGradient>"));
    }

    /// <summary>
    /// x and y mark the middle of the foot, and k scales every part.
    /// </summary>
    private static void Pavilion(Svg s, float x, float y, float k, string color)
    {
        // The eave tips lie 3k above baseY and the narrower underside 3k below, which turns the
        // eaves up. The lower roof's underside at y - 21k overlaps the wall top at y - 22k, so no
        // gap shows.
        string R(float half, float baseY, float height) =>
            $"M {F(x - half)} {F(baseY + 3 * k - 6 * k)} Q {F(x - half * 0.6f)} {F(baseY - height * 0.5f)} {F(x)} {F(baseY - height - 4 * k)} Q {F(x + half * 0.6f)} {F(baseY - height * 0.5f)} {F(x + half)} {F(baseY + 3 * k - 6 * k)} L {F(x + half * 0.7f)} {F(baseY + 3 * k)} L {F(x - half * 0.7f)} {F(baseY + 3 * k)} Z ";
        // Walls, finial and roofs all run clockwise, so their overlaps fill solid under SVG's
        // default rule. Keep that direction when adding a part.
        string body = $"M {F(x - 16 * k)} {F(y - 22 * k)} h {F(32 * k)} v {F(22 * k)} h {F(-32 * k)} Z "
            + $"M {F(x - 10 * k)} {F(y - 44 * k)} h {F(20 * k)} v {F(14 * k)} h {F(-20 * k)} Z "
            + $"M {F(x - 1.5f * k)} {F(y - 66 * k)} h {F(3 * k)} v {F(10 * k)} h {F(-3 * k)} Z "
            + R(30 * k, y - 24 * k, 8 * k) + R(22 * k, y - 46 * k, 10 * k);
        s.Path(body, color);
        s.Round(x - 4 * k, y - 16 * k, 8 * k, 10 * k, 1, Gold, 0.64f);
    }

    private static void Pine(Svg s, float x, float foot, float h, string color)
    {
        // top and bottom are canvas heights, not offsets from the foot. The three tiers widen
        // downwards and overlap by a quarter of h, and the trunk reaches 0.07 h into the lowest.
        string Tier(float top, float bottom, float half) => $"M {F(x)} {F(foot - (foot - top))} L {F(x + half)} {F(bottom)} L {F(x - half)} {F(bottom)} Z ";
        string d = $"M {F(x - h * 0.03f)} {F(foot - h * 0.25f)} h {F(h * 0.06f)} v {F(h * 0.25f)} h {F(-h * 0.06f)} Z "
            + Tier(foot - h, foot - h * 0.55f, h * 0.2f) + Tier(foot - h * 0.8f, foot - h * 0.35f, h * 0.28f) + Tier(foot - h * 0.6f, foot - h * 0.18f, h * 0.36f);
        s.Path(d, color);
    }
}
