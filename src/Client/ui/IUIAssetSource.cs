using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Client.ui;

/// Where the window manager gets its templates and sprites: the object pools and the resource
/// cache in the game, a small fake in tests.
public interface IUIAssetSource
{
    /// An instance of the template at path under parent, or null when there is none.
    SceneObject? LoadInstaObj(string path, Transform? parent, bool bClear);

    /// Gives an instance back: destroyed, and its template released with destruction.
    void ReleaseObject(SceneObject instance);

    Sprite? LoadSprite(string path);
}
