/*
 * Borrows a health bar from QZXueTiaoManager and hides it again when no health change has come for
 * a while. SetXue shows the bar and restarts the timer that FixedTick runs; Dispose returns the
 * bar to the pool.
 */
using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Client.presentation;

/// The hero's health bar: shown for three seconds after each change.
public class HeroXueTaioMono : Component
{
    public const float ShowSeconds = 3f;

    public float addT;
    public SceneObject? objXueTiao;

    public void Init(Transform? anchor)
    {
        objXueTiao = QZXueTiaoManager.Instance.LoadUiObj();
        Bar?.Init(anchor, 0, false, new Vector3(0.8f), true, Vector3.Zero);
    }

    public void SetXue(float fraction)
    {
        objXueTiao?.SetActive(true);
        addT = 0;
        Bar?.SetSpXue(fraction);
    }

    /// <summary>
    /// Unlike SetXue, this neither reveals a hidden bar nor restarts the timer.
    /// </summary>
    public void SetLing(float fraction) => Bar?.SetSpLing(fraction);

    protected override void FixedTick()
    {
        if (objXueTiao == null)
        {
            return;
        }

        // At a step of 0.02 s the bar is hidden after about 150 ticks.
        addT += World?.Time.FixedDelta ?? 0.02f;
        if (addT < ShowSeconds)
        {
            return;
        }

        addT = 0;
        objXueTiao.SetActive(false);
    }

    public void Dispose()
    {
        if (objXueTiao != null)
        {
            QZXueTiaoManager.Instance.RecycleObj(objXueTiao);
        }

        objXueTiao = null;
    }

    private UiXueLiangMono? Bar => objXueTiao?.GetComponent<UiXueLiangMono>();
}
