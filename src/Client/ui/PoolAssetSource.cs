using QZ.Client.resources;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Client.ui;

/// Window templates from the object pools, sprites from the resource cache.
internal sealed class PoolAssetSource : IUIAssetSource
{
    public SceneObject? LoadInstaObj(string path, Transform? parent, bool bClear)
        => ObjectManager.Instance.LoadInstaObj(path, parent, bClear);

    public void ReleaseObject(SceneObject instance) => ObjectManager.Instance.ReleaseObject(instance, 0, true, false);

    public Sprite? LoadSprite(string path) => ResourceManager.Instance.LoadResource<Sprite>(path);
}
