using System.Globalization;
using QZ.Engine.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// The frame-time overlay F3 shows over every scene, in the window's top-right corner: frame
/// and fixed-tick time, allocations per frame, draw items and calls, objects. Averages over
/// half a second, so the text is rebuilt twice a second and costs next to nothing.
internal sealed class FrameOverlay
{
    private const int FontSize = 18;
    private const int FramesPerRefresh = 30;

    private string text = "measuring...";
    private int frames;
    private double frameMs;
    private double fixedMs;
    private int fixedTicks;
    private long allocated;
    private double worstMs;
    private string? measuredFor;
    private int textWidth;
    private int textLines;

    public bool Visible { get; set; }

    /// Adds one frame's figures to the running averages.
    public void Add(FrameFigures f)
    {
        frames++;
        frameMs += f.FrameMs;
        fixedMs += f.FixedTickMs;
        fixedTicks += f.FixedTicks;
        allocated += f.AllocatedBytes;
        worstMs = Math.Max(worstMs, f.FrameMs);
        if (frames < FramesPerRefresh)
        {
            return;
        }

        var inv = CultureInfo.InvariantCulture;
        text = string.Create(inv,
            $"frame {frameMs / frames:0.00} ms (worst {worstMs:0.00})\n" +
            $"fixed tick {(fixedTicks == 0 ? 0 : fixedMs / fixedTicks):0.00} ms x{fixedTicks / (double)frames:0.0}/frame\n" +
            $"alloc {allocated / frames} B/frame\n" +
            $"draw items {f.DrawItems}  calls {f.DrawCalls}\n" +
            $"objects {f.Objects}  (F3)");
        frames = fixedTicks = 0;
        frameMs = fixedMs = worstMs = 0;
        allocated = 0;
    }

    /// Draws the text with raylib's built-in font (the figures are ASCII), above everything.
    public void Draw(int windowWidth)
    {
        if (!Visible)
        {
            return;
        }

        if (measuredFor != text)
        {
            string[] rows = text.Split('\n');
            textWidth = rows.Max(row => Rl.MeasureText(row, FontSize));
            textLines = rows.Length;
            measuredFor = text;
        }
        int x = windowWidth - textWidth - 16;
        Rl.DrawRectangle(x - 8, 8, textWidth + 16, textLines * (FontSize + 4) + 8, new Color(0, 0, 0, 170));
        Rl.DrawText(text, x, 12, FontSize, Color.RayWhite);
    }
}
