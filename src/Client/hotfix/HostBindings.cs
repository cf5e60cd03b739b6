/*
 * Lists the host classes the hot-fix module is written against, as one static table with no logic
 * of its own. ILRuntimeManager.InitILRuntime passes it to HotDomain.RegisterCLRBindings, which
 * merges the entries into the set exposed as Bindings. The domain's lookup and invoke methods do
 * not read that set, so an entry neither grants nor blocks a call. A host type that module code
 * starts to use belongs here too, as the log line in InitILRuntime reminds.
 */
using QZ.Client.account;
using QZ.Client.combat;
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.presentation;
using QZ.Client.resources;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Client.ui;
using QZ.Client.ui.panels;

namespace QZ.Client.hotfix;

/// The host types the module calls; registered last, after the adapters. On this runtime
/// calls need no generated stubs, so the table records what the module may rely on, and a
/// test checks that every operation the windows use is reachable on these types.
internal static class HostBindings
{
    /// <summary>
    /// Order carries no meaning and a duplicate would collapse, since the domain keeps the entries
    /// in a HashSet; running InitILRuntime twice on one domain therefore adds nothing to it.
    /// Entries are typeof expressions, so removing a listed class without updating the table stops
    /// the build. The domain copies the entries, so changing the array after registration leaves
    /// Bindings as it was.
    /// </summary>
    public static readonly Type[] Types =
    [
        typeof(NetMsgCenter),
        typeof(RemindMsgManager),
        typeof(QZUserLoginManager),
        typeof(UserSettingData),
        typeof(Window),
        typeof(UIManager),
        typeof(UIManagerTools),
        typeof(UIShowManager),
        typeof(ObjectManager),
        typeof(SpriteManager),
        typeof(RoomManager),
        typeof(QZAGuanKaManager),
        typeof(QZAGuanKaShengJiManager),
        typeof(QZGuangGaoManager),
        typeof(QZHeroRouGeManager),
        typeof(QZHeroRouGeShengJiManager),
        typeof(QZHeroRouGeShuXingManager),
        typeof(QZHeroRouGeFaBaoManager),
        typeof(QZHeroSelectManager),
        typeof(QZHeroShengJiManager),
        typeof(QZPropManager),
        typeof(QZMapManager),
        typeof(QZMyJoystickManager),
        typeof(QZMainCameraManager),
        typeof(QZAudioManager),
        typeof(QZGuanKAPropManager),
        typeof(QZEnemyManager),
        typeof(QZGongFaManager),
        typeof(QZPropJingYanManager),
        typeof(QZTextManager),
        typeof(EffectManager),
        typeof(QZXueTiaoManager),
        typeof(GuanKaDataManager),
        typeof(GuanKaAddDataManager),
        typeof(FaBaoJiChuDataManager),
        typeof(HeroRouGeSelfDataManager),
        typeof(GuanKaData),
        typeof(GuanKaAddData),
        typeof(FaBaoJiChuData),
        typeof(HeroRouGeData),
        typeof(HeroRouGeSelfData),
        typeof(GameStartManager),
        typeof(HeroMono),
        typeof(HeroFaBaoMono),
        typeof(BtnNanDuMono),
        typeof(UIShuXingAddMono),
        typeof(QZMyJoystickMono),
        typeof(UIAFightShuXingMono),
        typeof(UIBFightShuXingMono),
        typeof(UIBossKHSelectMono),
        typeof(UIHeroRouGeAnimMono),
        typeof(UIJiNengCdMono),
        typeof(UISelectFaBaoMono),
        typeof(UISelectKaPaiAddMono),
        typeof(ColorTools),
        typeof(TxTools),
        typeof(StringTools),
        typeof(UIQZLoginPanel),
        typeof(UIQZHomeAPanel),
        typeof(UIQZFightAPanel),
        typeof(UIQZHeroSelectPanel),
        typeof(UIQZHeroShuXingPanel),
        typeof(UIQZDanYaoDuiHuanPanel),
    ];
}
