using QZ.Engine.Platform;

namespace QZ.Engine.Raylib;

/// How the window host opens and when it stops.
public sealed record RaylibHostOptions
{
    public string Title { get; init; } = "QZ";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// The font file (.ttf/.otf) every text is drawn with.
    public required string FontPath { get; init; }

    /// Pixel size glyphs are baked at; larger texts are scaled up from it.
    public int FontBakeSize { get; init; } = 64;

    /// Characters baked up front besides ASCII (the texts of the first screens).
    public string PreloadText { get; init; } = "";

    /// Stop after this many frames.
    public int? Frames { get; init; }

    /// Stop after this many seconds of world time.
    public double? Seconds { get; init; }

    /// Write the last frame to this PNG before stopping (at a limit, or when the world quits).
    public string? ScreenshotPath { get; init; }

    /// Where F12 writes screenshots; F12 does nothing when null.
    public string? ScreenshotFolder { get; init; }

    /// Step every frame by exactly 1/60 s instead of the measured frame time, so a capped run
    /// draws the same picture on any machine.
    public bool FixedStep { get; init; }

    /// Called with every frame's figures (the app's `--perf-log`); frames are measured only
    /// while this is set or the F3 overlay is shown.
    public Action<FrameFigures>? FrameFigures { get; init; }

    /// Draw world sprites from shared atlas pages so they batch across textures; off draws
    /// each from its own texture, as a comparison.
    public bool PackWorldSprites { get; init; } = true;
}
