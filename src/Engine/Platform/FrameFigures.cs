namespace QZ.Engine.Platform;

/// What one frame cost, as the host measured it: wall-clock milliseconds of the whole frame
/// and of its parts, the fixed ticks it ran, bytes allocated on the main thread, and what was
/// drawn. For the frame-time overlay and the per-frame log; nothing in the game reads it.
public readonly record struct FrameFigures(
    long Frame,
    double FrameMs,
    double StepMs,
    int FixedTicks,
    double FixedTickMs,
    double RenderMs,
    long AllocatedBytes,
    int DrawItems,
    int DrawCalls,
    int Objects)
{
    /// The column names of `ToCsv`, in order.
    public const string CsvHeader = "frame,frame_ms,step_ms,fixed_ticks,fixed_tick_ms,render_ms,allocated_bytes,draw_items,draw_calls,objects";

    public string ToCsv() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"{Frame},{FrameMs:0.###},{StepMs:0.###},{FixedTicks},{FixedTickMs:0.###},{RenderMs:0.###},{AllocatedBytes},{DrawItems},{DrawCalls},{Objects}");
}
