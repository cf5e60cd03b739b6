using QZ.ContentBuilder.Patch;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Release.dev;

/// Developer component: its button uploads the local version file to the hot update's key.
public class PackeServerManager : Component
{
    public Button? btnUpdateServerInfo;

    /// The version file on the developer's machine (a setting of the developer scene).
    public string localServerInfoPath = "";

    protected override void Start()
    {
        btnUpdateServerInfo?.onClick.AddListener(OnUpdateServerInfo);
        OSSTools.Instance.Init(this);
    }

    protected override void OnDestroy() => btnUpdateServerInfo?.onClick.RemoveAllListeners();

    private void OnUpdateServerInfo()
    {
        World?.Log.Info("更新服务器ServerInfo按下了");
        OSSTools.Instance.PutObjFromLocal(PatchLayout.ServerInfoKey, localServerInfoPath);
    }
}
