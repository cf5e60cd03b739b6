using System.Numerics;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Rendering;

namespace QZ.Client.data;

/// Screen positions relative to the middle of the screen, for UI placed over world objects.
public class QZPosTools : Singleton<QZPosTools>
{
    /// The camera used; defaults to the current world's main camera.
    public Camera? MainCamera { get; set; }

    /// The world point in screen pixels, minus half the screen size (integer halves), z 0.
    /// Without a camera the point is the screen centre.
    public Vector3 GetWorldToScenePos(Vector3 worldPos)
    {
        Camera? camera = MainCamera ?? World.Current?.MainCamera;
        if (camera == null)
        {
            return Vector3.Zero;
        }
        Vector3 screen = camera.WorldToScreenPoint(worldPos);
        Screen size = camera.World?.Screen ?? World.Current?.Screen ?? new Screen(1920, 1080);
        return new Vector3(screen.X - size.Width / 2, screen.Y - size.Height / 2, 0);
    }
}
