/*
 * Draws a health bar and an optional second bar, either following a world transform or standing at
 * a fixed place. Init sets the mode, SetSpXue and SetSpLing set the fills, and FixedTick moves a
 * following bar through Place. Dispose resets the bar for its next borrower.
 */
using System.Numerics;
using QZ.Client.data;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.presentation;

/// A health bar with an optional spirit bar that follows a world anchor on the screen.
public class UiXueLiangMono : Component
{
    public SceneObject? xueTiaoObj;
    public SceneObject? lingTiaoObj;
    public Image? imgXueSp;
    public Image? imgLingSp;
    public Transform? targetTF;
    public float yAdd;
    public Vector3 a;
    public Vector3 b;
    public bool isGengSui;

    public void Init(Transform? tf, int m_yAdd, bool isShowLingQi, Vector3 scalSize, bool m_isGengSui, Vector3 noGengSuiPos)
    {
        targetTF = tf;
        yAdd = m_yAdd;
        Place();
        Transform.LocalScale = scalSize;
        isGengSui = m_isGengSui;
        // A fixed bar overrides the position Place has just given it.
        if (!isGengSui)
        {
            UiPos.SetLocal(Owner, noGengSuiPos);
        }

        xueTiaoObj?.SetActive(true);
        lingTiaoObj?.SetActive(isShowLingQi);
    }

    public void SetSpXue(float v)
    {
        if (imgXueSp != null)
        {
            imgXueSp.FillAmount = Math.Clamp(v, 0f, 1f);
        }
    }

    public void SetSpLing(float v)
    {
        if (imgLingSp != null)
        {
            imgLingSp.FillAmount = Math.Clamp(v, 0f, 1f);
        }
    }

    protected override void FixedTick()
    {
        if (!isGengSui)
        {
            return;
        }

        if (targetTF == null || targetTF.Owner.IsDestroying)
        {
            // This hides the bar and ends the following, but does not pool it; its borrower still
            // has to recycle it.
            Dispose();
            return;
        }
        Place();
    }

    public void Dispose()
    {
        targetTF = null;
        isGengSui = false;
        if (imgXueSp != null)
        {
            // The next borrower starts with a full bar until it sets a value.
            imgXueSp.FillAmount = 1f;
        }

        if (imgLingSp != null)
        {
            imgLingSp.FillAmount = 1f;
        }

        xueTiaoObj?.SetActive(false);
        lingTiaoObj?.SetActive(false);
    }

    private void Place()
    {
        if (targetTF == null)
        {
            return;
        }

        a = targetTF.Position;
        // yAdd is added after the projection, so it shifts the bar on the screen, not in the
        // world.
        b = QZPosTools.Instance.GetWorldToScenePos(a) + new Vector3(0, yAdd, 0);
        UiPos.SetLocal(Owner, b);
    }
}
