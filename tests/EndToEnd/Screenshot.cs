/*
 * Turns a picture file and the pilot's log into something tests can measure. The constructor
 * decodes the pixels and gathers the rectangles from the run's lines; Count and Share then look
 * one up by name and put its pixels to a colour rule such as Gold, Jade or Light. Rectangles are
 * read directly as image pixel coordinates, so the picture and the log must come from the same
 * run.
 */
using System.Globalization;
using StbImageSharp;

namespace QZ.EndToEnd.Tests;

/// A screenshot the app wrote, read back as RGB, with the control rectangles its pilot reported.
public sealed class Screenshot
{
    private readonly ImageResult image;
    private readonly Dictionary<string, (int X, int Y, int W, int H)> rects;

    public Screenshot(string path, DriverProcess.Result run)
    {
        image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        rects = [];
        foreach (var line in run.Lines)
        {
            int at = line.IndexOf("E2E: rect ", StringComparison.Ordinal);
            if (at < 0)
            {
                continue;
            }

            // "E2E: rect login 10 20 30 40" splits into the name and four numbers, stored as X 10,
            // Y 20, W 30, H 40. A name reported again replaces its earlier rectangle.
            var f = line[(at + "E2E: rect ".Length)..].Split(' ');
            int N(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            rects[f[0]] = (N(1), N(2), N(3), N(4));
        }
    }

    public int Width => image.Width;

    public (int X, int Y, int W, int H) Rect(string name) =>
        rects.TryGetValue(name, out var r) ? r : throw new KeyNotFoundException($"the pilot reported no rect '{name}' (has {string.Join(", ", rects.Keys)})");

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Rows follow one another with three bytes a pixel: in a picture 100 wide, (2, 1) starts
        // at (100 + 2) * 3 = 306.
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// Pixels inside the named rectangle that match.
    public int Count(string name, Func<(byte R, byte G, byte B), bool> match)
    {
        var (x0, y0, w, h) = Rect(name);
        int n = 0;
        // Clipping to the picture keeps At within the data when a rectangle reaches past an edge.
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y0 + h); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x0 + w); x++)
            {
                if (match(At(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    /// Share of the named rectangle's pixels that match.
    public double Share(string name, Func<(byte R, byte G, byte B), bool> match)
    {
        var (_, _, w, h) = Rect(name);
        // The divisor is the unclipped area, so a rectangle half outside the picture reaches 0.5
        // at most. An empty one gives 0 instead of dividing by zero.
        return Count(name, match) / (double)Math.Max(1, w * h);
    }

    /// Mean absolute difference per channel against another picture of the same size, 0..255.
    public double Difference(Screenshot other)
    {
        long sum = 0;
        for (int i = 0; i < image.Data.Length; i++)
        {
            sum += Math.Abs(image.Data[i] - other.image.Data[i]);
        }

        return sum / (double)image.Data.Length;
    }

    /// <summary>
    /// The last condition ties blue to red: with R 180, B must stay below 120 although 140 is the
    /// general limit.
    /// </summary>
    public static bool Gold((byte R, byte G, byte B) c) => c.R > 170 && c.G > 120 && c.B < 140 && c.R > c.B + 60;

    public static bool Jade((byte R, byte G, byte B) c) => c.G > c.R + 30 && c.G >= c.B - 10 && c.G > 90;

    public static bool Light((byte R, byte G, byte B) c) => c.R > 180 && c.G > 180 && c.B > 160;
}
