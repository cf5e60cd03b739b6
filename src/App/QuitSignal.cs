using QZ.Engine.Scene;

namespace QZ.App;

/// Turns Ctrl+C into the world's quit request. The console's handler runs on its own thread,
/// so it only raises a flag; this component reads it on the main thread each frame.
public sealed class QuitSignal : Component
{
    private static volatile bool requested;

    /// Hooks Ctrl+C once for the process.
    public static void Install()
    {
        Console.CancelKeyPress += (_, e) =>
        {
            // A second Ctrl+C still kills the process at once.
            e.Cancel = !requested;
            requested = true;
        };
    }

    protected override void Awake() => Owner.SurvivesSceneChange = true;

    protected override void FrameTick()
    {
        if (requested)
        {
            World?.App.Quit();
        }
    }
}
