using System.Numerics;
using QZ.Client.startup;
using QZ.Client.ui;
using QZ.Engine.Scene;

namespace QZ.Client.hero;

/// The pool of common grid cells, oldest first, holding at most <see cref="maxPool"/>.
public class UIGridManager : Singleton<UIGridManager>
{
    public const string CellPath = "Assets/GameMain/QZ/Res/AllPrefabs/uiobjclipcommon.prefab";

    public readonly List<SceneObject> objPools = new();
    public int maxPool = 10;

    /// A cell under the parent at a local position and scale: the oldest pooled one, or a new one.
    public SceneObject? LoadGridObj(Transform? parent, Vector3 localPosition, Vector3 scale)
    {
        SceneObject? cell;
        if (objPools.Count > 0)
        {
            cell = objPools[0];
            objPools.RemoveAt(0);
            cell.Transform.SetParent(parent, keepWorldPosition: false);
            cell.SetActive(true);
        }
        else
        {
            cell = UIManager.Instance.Assets.LoadInstaObj(CellPath, parent, true);
            if (cell == null)
            {
                return null;
            }
        }
        cell.Transform.LocalPosition = localPosition;
        cell.Transform.LocalScale = scale;
        return cell;
    }

    /// Empties a cell and keeps it hidden under the window root while the pool has room.
    public void RecycleObj(SceneObject? cell)
    {
        if (cell == null)
        {
            return;
        }

        cell.GetComponent<UIGridCommonMono>()?.Dispose();
        if (objPools.Count < maxPool && !objPools.Contains(cell))
        {
            cell.SetActive(false);
            cell.Transform.SetParent(GameStartManager.Instance?.windowRoot?.Transform, keepWorldPosition: false);
            objPools.Add(cell);
            return;
        }
        UIManager.Instance.Assets.ReleaseObject(cell);
    }

    /// At shutdown: releases the oldest pooled cell.
    public void Dispose()
    {
        if (objPools.Count == 0)
        {
            return;
        }

        SceneObject oldest = objPools[0];
        objPools.RemoveAt(0);
        UIManager.Instance.Assets.ReleaseObject(oldest);
    }
}
