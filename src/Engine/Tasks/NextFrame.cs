namespace QZ.Engine.Tasks;

/// Yielded by a resumable task to resume in the next frame (same as yielding null).
public sealed class NextFrame
{
    /// The shared instance.
    public static readonly NextFrame Instance = new();

    private NextFrame() { }
}
