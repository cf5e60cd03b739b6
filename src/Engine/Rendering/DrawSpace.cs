namespace QZ.Engine.Rendering;

/// Which camera a draw item goes through.
public enum DrawSpace
{
    /// World units through the main camera.
    World,

    /// UI units through the UI camera, drawn after everything in world space.
    Ui,
}
