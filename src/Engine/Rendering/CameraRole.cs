namespace QZ.Engine.Rendering;

/// What a camera shows.
public enum CameraRole
{
    /// The game world (sprites, world texts, shapes).
    World,

    /// The user interface, drawn on top.
    Ui,
}
