using QZ.Client.account;
using QZ.Client.resources;
using QZ.Engine.Scene;

namespace QZ.Client.startup;

/// The gameplay managers: the platform login before the login window, the rest once a login
/// has succeeded, and their disposal at shutdown. Each list keeps its fixed order; a manager
/// joins its list at its own place.
public class ApplicationLayerManager : Singleton<ApplicationLayerManager>
{
    /// Before the login window opens.
    public void InitAwake()
    {
        TaptapManager.Instance.Init();
    }

    /// After a login; `component` is the start-up component, which runs the managers' tasks.
    public void Init(Component component)
    {
        QZGuangGaoManager.Instance.Init(component);
    }

    /// At shutdown, after the connection is gone.
    public void OnDestroy()
    {
        SpriteManager.Instance.Dispose();
    }
}
