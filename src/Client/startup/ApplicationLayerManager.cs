using QZ.Client.account;
using QZ.Client.hero;
using QZ.Client.net;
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
        QZPropManager.Instance.Init();
        QZMapManager.Instance.Init();
        QZXiTongManager.Instance.Init();
        QZMyJoystickManager.Instance.Init(component);
        QZHeroRouGeManager.Instance.Init(component);
        QZHeroSelectManager.Instance.Init();
        QZHeroRouGeShuXingManager.Instance.Init();
        QZAGuanKaManager.Instance.Init(component);
        // The stage finds its deposits, stone pickups and gems here.
        QZGuanKAPropManager.Instance.Init();
        QZGuangGaoManager.Instance.Init(component);
        RoomManager.Instance.Init(component);
    }

    /// At shutdown, after the connection is gone.
    public void OnDestroy()
    {
        QZAudioManager.Instance.Dispose();
        AudioClipManager.Instance.Dispose();
        QZMapManager.Instance.Dispose();
        QZ.Client.combat.QZGongFaManager.Instance.Dispose();
        QZ.Client.combat.GFLoadFeiDanPool.Instance.Dispose();
        QZHeroManager.Instance.Dispose();
        QZEnemyManager.Instance.Dispose();
        QZTextManager.Instance.Dispose();
        QZXueTiaoManager.Instance.Dispose();
        EffectManager.Instance.Dispose();
        RoomManager.Instance.Dispose();
        UIGridManager.Instance.Dispose();
        SpriteManager.Instance.Dispose();
    }
}
