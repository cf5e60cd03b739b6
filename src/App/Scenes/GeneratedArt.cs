using QZ.Engine.Rendering;

namespace QZ.App.Scenes;

/// Textures drawn by code, for screens that exist before the game's art is loaded.
public static class GeneratedArt
{
    /// A round spirit stone: a flat jade disc with a darker rim and a soft outer edge.
    public static Texture SpiritStone(int size, Color body, Color rim)
    {
        var pixels = new byte[size * size * 4];
        float r = size * 0.5f;
        float rimStart = r * 0.82f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                var c = d < rimStart ? body : rim;
                // One pixel of falloff keeps the edge smooth when scaled.
                float alpha = Math.Clamp(r - d, 0f, 1f);
                var (cr, cg, cb, _) = c.ToBytes();
                int i = (y * size + x) * 4;
                pixels[i] = cr;
                pixels[i + 1] = cg;
                pixels[i + 2] = cb;
                pixels[i + 3] = (byte)MathF.Round(alpha * 255);
            }
        }
        return new Texture(size, size, pixels, "SpiritStone");
    }
}
