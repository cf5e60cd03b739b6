/*
 * Keeps a pool of health bars that EnemyXueTiaoMono and HeroXueTaioMono borrow and return. SetTF
 * names the UI layer before LoadUiObj puts a bar there; the borrower then calls the bar's Init.
 * RecycleObj resets a returned bar and either parks it or, with the pool full, releases it.
 */
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.presentation;

/// Lends health-bar objects placed in the stage's UI layer; idle bars wait for reuse, at most
/// <see cref="maxPool"/> of them.
public class QZXueTiaoManager : Singleton<QZXueTiaoManager>
{
    public const string BarPath = "Assets/GameMain/QZ/Res/AllPrefabs/UiXueLiang.prefab";

    public Transform? tfUi;
    public List<SceneObject> objXueTiaoPool = [];
    public int maxPool = 10;

    public void Init() { }

    /// The UI layer the bars are put in; the windows set it before a stage.
    public void SetTF(Transform? uiLayer) => tfUi = uiLayer;

    public SceneObject? LoadUiObj()
    {
        while (objXueTiaoPool.Count > 0)
        {
            var obj = objXueTiaoPool[0];
            objXueTiaoPool.RemoveAt(0);
            if (obj.IsDestroying)
            {
                continue;
            }

            obj.SetActive(true);
            obj.Transform.SetParent(tfUi, keepWorldPosition: false);
            return obj;
        }
        return StageObjects.Current.Load(BarPath, tfUi);
    }

    public void RecycleObj(SceneObject? obj)
    {
        // A bar listed twice could be lent to two owners, so a repeated return is ignored.
        if (obj == null || obj.IsDestroying || objXueTiaoPool.Contains(obj))
        {
            return;
        }

        // Drops the followed target, so the bar stops tracking its last owner.
        obj.GetComponent<UiXueLiangMono>()?.Dispose();
        if (objXueTiaoPool.Count < maxPool)
        {
            // Idle bars wait under the window root; LoadUiObj moves them under the current tfUi
            // again.
            obj.Transform.SetParent(GameStartManager.Instance?.windowRoot?.Transform, keepWorldPosition: false);
            obj.SetActive(false);
            objXueTiaoPool.Add(obj);
        }
        else
        {
            StageObjects.Current.Release(obj);
        }
    }

    public void DisposeObj()
    {
        foreach (var obj in objXueTiaoPool)
        {
            if (obj.IsDestroying)
            {
                continue;
            }

            obj.GetComponent<UiXueLiangMono>()?.Dispose();
            StageObjects.Current.Release(obj);
        }
        objXueTiaoPool.Clear();
    }

    public void Dispose() => DisposeObj();
}
