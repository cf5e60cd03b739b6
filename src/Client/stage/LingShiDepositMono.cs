using QZ.Client.data;
using QZ.Engine.Animation;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// A spirit-stone deposit in the map: six blows, each launching a flying pickup of its colour
/// from where it stands on screen; the last blow removes it.
public abstract class LingShiDepositMono : Component, IWaJueTarget
{
    public const int Blows = 6;
    public const string BlowAnimation = "clip2";

    /// The deposit's animator, set in the template.
    public SpriteAnimator? an;

    /// Blows left.
    public int waJueLv;

    public void Init() => waJueLv = Blows;

    public void PlayWaJue(int add)
    {
        an?.Play(BlowAnimation, restart: true);
        waJueLv -= 1;
        Launch(QZPosTools.Instance.GetWorldToScenePos(Transform.Position), add);
        if (waJueLv <= 0)
        {
            Recycle();
        }
    }

    public void Dispose()
    {
    }

    protected abstract void Launch(System.Numerics.Vector3 screenPos, int add);

    protected abstract void Recycle();
}
