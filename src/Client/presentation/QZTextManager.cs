/*
 * Shows short messages on pooled text objects under the start-up component's text root. ShowMsg
 * takes an idle object or loads one, places it and fills in its text; the object's own animation
 * later ends in RecycleObj, which cleans it and keeps or releases it. DisposeObj empties the pool.
 */
using System.Numerics;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.presentation;

/// Floating combat texts (damage numbers, dodges) at UI positions relative to the screen centre.
/// Idle text objects wait for reuse, at most <see cref="maxPool"/> of them.
public class QZTextManager : Singleton<QZTextManager>
{
    public const string TextPath = "Assets/GameMain/QZ/Res/AllPrefabs/UiTextObj.prefab";

    public int maxPool = 10;
    public List<SceneObject> objTextPool = [];

    /// Shows a text; a full pool never stops it, the pool only bounds the idle objects.
    public void ShowMsg(string msg, Vector3 pos, int sizeText)
    {
        // With ShowShangHai off, the call ends before an object is taken or loaded.
        if (!QZ.Client.ui.ClaritySettings.Instance.ShowShangHai)
        {
            return;
        }

        var root = GameStartManager.Instance?.uiTextRootTF;
        SceneObject? obj = TakeIdle(root) ?? StageObjects.Current.Load(TextPath, root);
        if (obj == null)
        {
            return;
        }

        UiPos.SetLocal(obj, pos);
        obj.GetComponentInChildren<QZTextMono>(true)?.Init(msg, sizeText);
    }

    public void RecycleObj(SceneObject? obj)
    {
        // Refuses an object that is already idle, as a second entry could put two messages on one
        // object.
        if (obj == null || obj.IsDestroying || objTextPool.Contains(obj))
        {
            return;
        }

        // Also turns the colour back to white, which undoes the fade for the next message.
        obj.GetComponentInChildren<QZTextMono>(true)?.Dispose();
        if (objTextPool.Count < maxPool)
        {
            obj.SetActive(false);
            objTextPool.Add(obj);
        }
        else
        {
            StageObjects.Current.Release(obj);
        }
    }

    public void DisposeObj()
    {
        foreach (var obj in objTextPool)
        {
            if (obj.IsDestroying)
            {
                continue;
            }

            obj.GetComponentInChildren<QZTextMono>(true)?.Dispose();
            StageObjects.Current.Release(obj);
        }
        objTextPool.Clear();
    }

    public void Dispose() => DisposeObj();

    /// <summary>
    /// Oldest idle object first, skipping destroyed ones; null tells ShowMsg to load a new one.
    /// </summary>
    private SceneObject? TakeIdle(Transform? root)
    {
        while (objTextPool.Count > 0)
        {
            var obj = objTextPool[0];
            objTextPool.RemoveAt(0);
            if (obj.IsDestroying)
            {
                continue;
            }

            obj.Transform.SetParent(root, keepWorldPosition: false);
            obj.SetActive(true);
            return obj;
        }
        return null;
    }
}
