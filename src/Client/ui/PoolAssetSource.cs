using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Client.ui;

/// Window templates from the object pools, sprites from the resource cache.
internal sealed class PoolAssetSource : IUIAssetSource
{
    public SceneObject? LoadInstaObj(string path, Transform? parent, bool bClear) => null;

    public void ReleaseObject(SceneObject instance) => instance.Destroy();

    public Sprite? LoadSprite(string path) => null;
}
