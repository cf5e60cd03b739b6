using QZ.Client.account;
using QZ.Client.hero;
using QZ.Client.presentation;
using QZ.Client.resources;
using QZ.Client.run;
using QZ.Client.stage;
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
        // Slot: QZPropManager.Init() (props) comes first once it exists.
        QZMapManager.Instance.Init();
        QZXiTongManager.Instance.Init();
        QZMyJoystickManager.Instance.Init(component);
        QZHeroRouGeManager.Instance.Init(component);
        // Slots: QZHeroSelectManager.Init(), then QZHeroRouGeShuXingManager.Init() (run bonuses).
        QZAGuanKaManager.Instance.Init(component);
        // Slots: QZGuangGaoManager.Init(component) (ads), then RoomManager.Init(component) (rooms).
    }

    /// At shutdown, after the connection is gone.
    public void OnDestroy()
    {
        QZAudioManager.Instance.Dispose();
        AudioClipManager.Instance.Dispose();
        QZMapManager.Instance.Dispose();
        // Slot: QZGongFaManager.Dispose() (skills).
        QZHeroManager.Instance.Dispose();
        QZEnemyManager.Instance.Dispose();
        QZTextManager.Instance.Dispose();
        QZXueTiaoManager.Instance.Dispose();
        EffectManager.Instance.Dispose();
        // Slots: RoomManager.Dispose() (rooms), then UIGridManager.Dispose() (grids).
        SpriteManager.Instance.Dispose();
    }
}
