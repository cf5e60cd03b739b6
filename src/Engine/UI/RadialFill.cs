/*
 * Turns a fill amount into one triangle-list draw command covering a pie slice of a rectangle.
 * Build collects the start angle, the end angle and the corner angles between them, then emits one
 * triangle per neighbouring pair. EdgePoint projects each angle onto the rectangle's border, and
 * Uv maps the resulting points into the source area. No state is kept between calls.
 */
using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.UI;

/// Geometry of a radial 360 fill: a fan of triangles from the centre to the rectangle's edge,
/// through every corner the sweep passes, so the shape is exact at any amount.
internal static class RadialFill
{
    public static UIDrawCommand Build(ScreenRect dest, ScreenRect source, Texture? texture, Color color, float amount, int origin, bool clockwise)
    {
        // Angles are measured on screen with y up (counter-clockwise positive); y is flipped on output.
        float start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
        // An amount of 0.25 clockwise from origin 2 starts at 90 degrees and sweeps -90, ending at
        // 0.
        float sweep = amount * MathF.Tau * (clockwise ? -1 : 1);
        float halfW = dest.Width / 2, halfH = dest.Height / 2;
        var angles = new List<float> { start };
        float cornerAngle = MathF.Atan2(halfH, halfW);
        float[] corners = [cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle];
        foreach (float c in corners)
        {
            // Corner angles lie between 0 and a full turn while the sweep may run below or beyond
            // that, so whole-turn copies are tried too.
            for (int turn = -2; turn <= 2; turn++)
            {
                float a = c + turn * MathF.Tau;
                if (IsBetween(a, start, start + sweep))
                {
                    angles.Add(a);
                }
            }
        }
        angles.Add(start + sweep);
        // Neighbours must be adjacent in angle for the triangles to tile the slice. Either
        // direction ends up listed from the sweep's end back to its start.
        angles.Sort();
        if (!clockwise)
        {
            angles.Reverse();
        }

        var centre = new Vector2(dest.X + halfW, dest.Y + halfH);
        var positions = new List<Vector2>();
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            positions.Add(centre);
            positions.Add(EdgePoint(centre, halfW, halfH, angles[i]));
            positions.Add(EdgePoint(centre, halfW, halfH, angles[i + 1]));
        }
        Vector2[] uvs = texture == null ? [] : positions.Select(p => Uv(p, dest, source, texture)).ToArray();
        return new UIDrawCommand(UIDrawKind.Triangles, dest, color) { Texture = texture, Source = source, Positions = positions.ToArray(), Uvs = uvs };
    }

    private static bool IsBetween(float a, float from, float to)
        => from < to ? a > from && a < to : a < from && a > to;

    private static Vector2 EdgePoint(Vector2 centre, float halfW, float halfH, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        // The nearer of the vertical and horizontal sides stops the ray; a ray almost parallel to
        // a side never meets it, which also avoids dividing by zero.
        float tx = MathF.Abs(c) < 1e-6f ? float.MaxValue : halfW / MathF.Abs(c);
        float ty = MathF.Abs(s) < 1e-6f ? float.MaxValue : halfH / MathF.Abs(s);
        float t = MathF.Min(tx, ty);
        return new Vector2(centre.X + c * t, centre.Y - s * t);
    }

    private static Vector2 Uv(Vector2 p, ScreenRect dest, ScreenRect source, Texture texture)
    {
        float u = (p.X - dest.X) / dest.Width, v = (p.Y - dest.Y) / dest.Height;
        return new Vector2((source.X + u * source.Width) / texture.Width, (source.Y + v * source.Height) / texture.Height);
    }
}
