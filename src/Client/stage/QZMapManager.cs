using System.Globalization;
using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// The maps by id: opened from their built-in templates under the map root, hidden or destroyed
/// when closed.
public class QZMapManager : Singleton<QZMapManager>
{
    public const int HomeMapId = 4001;

    public SceneObject? objMainMap;
    public Dictionary<int, SceneObject> objMap = [];
    public Action<int>? OnPengChuMapObj;

    /// Loads the home map and hides it again, so it is ready when first shown.
    public void Init()
    {
        OpenMap(HomeMapId);
        CloseMap(HomeMapId, false);
    }

    /// Shows a loaded map or loads it. False when the id has no record or template.
    public bool OpenMap(int mapId)
    {
        if (objMap.TryGetValue(mapId, out var loaded))
        {
            if (!loaded.IsDestroying)
            {
                loaded.SetActive(true);
                return true;
            }
            objMap.Remove(mapId);
        }
        var data = QZMapDataManager.Instance.GetData(mapId);
        if (data == null)
        {
            return false;
        }

        var obj = StageObjects.Current.InstantiateBuiltin(data.PrefabPath, Vector3.Zero, GameStartManager.Instance?.mapTF);
        if (obj == null)
        {
            World.Current?.Log.Error("map template not found:" + data.PrefabPath + " (" + mapId.ToString(CultureInfo.InvariantCulture) + ")");
            return false;
        }
        obj.Transform.LocalRotation = 0;
        objMap[mapId] = obj;
        return true;
    }

    public void CloseMap(int mapId, bool isDestroy)
    {
        if (!objMap.TryGetValue(mapId, out var obj))
        {
            return;
        }

        if (isDestroy)
        {
            objMap.Remove(mapId);
            obj.Destroy();
        }
        else
        {
            obj.SetActive(false);
        }
    }

    /// The component of an open map, when its template has one.
    public MapMono? GetMap(int mapId) =>
        objMap.TryGetValue(mapId, out var obj) && !obj.IsDestroying ? obj.GetComponent<MapMono>() : null;

    public void SetPengChuMapObjId(int propId) => OnPengChuMapObj?.Invoke(propId);

    public void Dispose()
    {
        foreach (var obj in objMap.Values)
        {
            obj.Destroy();
        }

        objMap.Clear();
    }
}
