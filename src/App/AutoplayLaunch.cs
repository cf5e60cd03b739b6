using QZ.Engine.Scene;

namespace QZ.App;

/// Starts a replayed stage on its recorded frame: the launch runs after the tasks of the frame
/// before, where the player run made its driver, so the driver starts at the same point.
public sealed class AutoplayLaunch : Component
{
    private long frame;
    private Action? launch;

    public AutoplayLaunch Setup(long afterFrame, Action start)
    {
        frame = afterFrame;
        launch = start;
        return this;
    }

    protected override void LateTick()
    {
        if (launch == null || World!.Time.FrameCount < frame)
        {
            return;
        }

        Action start = launch;
        launch = null;
        start();
    }
}
