/*
 * Borrows a health bar from QZXueTiaoManager for one enemy and hands it back in Dispose. Init
 * loads the bar and anchors it to the enemy; SetXue and SetLing then pass fractions on to its
 * UiXueLiangMono.
 */
using System.Numerics;
using QZ.Client.stage;
using QZ.Engine.Scene;

namespace QZ.Client.presentation;

/// A boss's health bar: visible from the boss's spawn until it is pooled again.
public class EnemyXueTiaoMono : Component
{
    public float addT;
    public SceneObject? objXueTiao;
    public EnemyMono? enemyMono;

    public void Init(EnemyMono enemy)
    {
        enemyMono = enemy;
        Load();
    }

    public void Load()
    {
        objXueTiao = QZXueTiaoManager.Instance.LoadUiObj();
        var bar = objXueTiao?.GetComponent<UiXueLiangMono>();
        // Anchors to the enemy's own bar point when it has one, else to its transform.
        bar?.Init(enemyMono?.xueTiaoTF ?? enemyMono?.Transform, 0, false, Vector3.One, true, Vector3.Zero);
    }

    public void SetXue(float fraction)
    {
        // A missing bar is fetched again before the value is set.
        if (objXueTiao == null)
        {
            Load();
        }

        addT = 0;
        objXueTiao?.GetComponent<UiXueLiangMono>()?.SetSpXue(fraction);
    }

    public void SetLing(float fraction) => objXueTiao?.GetComponent<UiXueLiangMono>()?.SetSpLing(fraction);

    public void Dispose()
    {
        if (objXueTiao != null)
        {
            QZXueTiaoManager.Instance.RecycleObj(objXueTiao);
        }

        objXueTiao = null;
        enemyMono = null;
    }
}
