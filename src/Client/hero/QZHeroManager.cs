using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.hero;

/// A second hero holder that nothing fills; only its disposal runs, at shutdown.
public class QZHeroManager : Singleton<QZHeroManager>
{
    public float MoveSpeed { get; set; }
    public int HeroState { get; set; }
    public SceneObject? objHero;

    public void Init() { }

    public void Dispose() => DisposeObj();

    public void DisposeObj()
    {
        if (objHero == null)
        {
            return;
        }

        objHero.GetComponent<HeroMono>()?.Dispose();
        resources.ObjectManager.Instance.ReleaseObject(objHero, 0, true, false);
        objHero = null;
    }
}
