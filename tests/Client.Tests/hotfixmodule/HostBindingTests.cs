/*
 * Checks a handwritten list of host types and members against the binding table that the runtime
 * registers. Operations turns the list into rows of one type and one member, and the theory starts
 * a fresh runtime for each row, finds the type by its short name and looks the member up by
 * reflection. A row proves that a public member of that name exists, not that its parameters or
 * type are right. An operation newly used by the module is covered only once its name is added
 * here.
 */
using System.Reflection;
using QZ.Client.hotfix;

namespace QZ.Client.Tests.hotfixmodule;

/// Every host operation the module calls is there under its name and its type is in the
/// binding table the host registers.
[Collection(SharedStateCollection.Name)]
public sealed class HostBindingTests
{
    public static TheoryData<string, string> Operations()
    {
        var rows = new TheoryData<string, string>();
        // Splits a list into one row per member, so a missing name fails by itself: "SetTF
        // Dispose" gives two rows. Names are parted by exactly one space, as a second space would
        // add a row with an empty name.
        void Add(string type, string members)
        {
            foreach (string m in members.Split(' '))
            {
                rows.Add(type, m);
            }
        }
        Add("NetMsgCenter", "SendMsg");
        Add("RemindMsgManager", "DebugLog");
        Add("QZUserLoginManager", "GetId ReadUserLoginSetting GetSettingServerStr WriteUserLoginSetting SetLocalXmlAcAndPs SetShengFenNumber UpZhuCeTime OnLoginReturn OnZhuCeReturn isCanZhuCe");
        Add("UserSettingData", "Account Password ServerStr");
        Add("Window", "OnAwake MyGameObj AddButtonClickListener AddToggleChanageListener");
        Add("UIManagerTools", "OpenUIQZHeroShuXingPanel CloseUIQZHeroShuXingPanel OpenUIQZHeroSelectPanel CloseUIQZHeroSelectPanel OpenUIQZDanYaoDuiHuanPanel CloseUIQZDanYaoDuiHuanPanel CloseUIQZFightAPanel CloseUIQZHomeAPanel");
        Add("UIShowManager", "Open");
        Add("ObjectManager", "LoadInstaObj ReleaseObject");
        Add("SpriteManager", "LoadSprite RecycleSprite");
        Add("RoomManager", "AddNewRoom OutRoom");
        // Methods, fields and properties can stand in one list because the lookup does not ask for
        // the kind of member. It does respect case, so uneven spellings such as AcOnGameOver and
        // ACOnBossChanChuTime must match the host's exactly.
        Add("QZAGuanKaManager", "InitGuanKa SendJieSuoNow SetCurId SetCurNanDu GetNowMaxCurNanDu BoolIsJieSuoGK ReduceLvLingShi Dispose lvJingShiLv jingJingShiLv CurGuanKaiId lvJieDuan lvJieDuanMax timeGuanKaUsed AcOnGameOver AcOnJieDuanChange ACOnBossChanChuTime AcOnLingShiDataChange AcOnBoosKuangHuan AcOnNeedShuXingMap5 AcOnBoosCreate AcSelectNanDu");
        Add("QZAGuanKaShengJiManager", "AcOnGuanKaAddSelect");
        Add("QZGuangGaoManager", "SetGuangGaoId PlayGuangGao AcOnGuangGaoPlayEndForFight1001");
        Add("QZHeroRouGeManager", "CurHeroId SetHeroId SetHeroState LoadHero IsHaveThisHero GetHeroLvByYongYou objHero heroMonoCur ActionOnAllDataChangde Dispose");
        Add("QZHeroRouGeShengJiManager", "JingYanlv JingYanCount MaxJingYanCount AcOnJingYanlvShengJi AcOnJingYanAdd");
        Add("QZHeroRouGeShuXingManager", "GetLvAddForAddId GetAddMsgNoHouZhui");
        Add("QZHeroRouGeFaBaoManager", "GetPingZhiByHeroLuckyLv GetAdd3ShuXing GetFaBaoMap AcOnNewFaBaoAdd");
        Add("QZHeroSelectManager", "SetCurSelectHeroId CurSelectHeroId PaneSelectLv LoadAllHeroUI PanelOnCurSelectClickChange OnCurHeroIdChange OnCurHeroIsSelectYes Dispose");
        Add("QZHeroShengJiManager", "GetAllShengJiDic");
        Add("QZPropManager", "GetPropIntStr OnPropChanage");
        Add("QZMapManager", "OpenMap CloseMap OnPengChuMapObj");
        Add("QZMyJoystickManager", "SetMyJoystickObjActive SetPosBool QiDongCloseTime AcOnCloseSet");
        Add("QZMainCameraManager", "SetMoving");
        Add("QZAudioManager", "PlayBtn PlayBgm");
        Add("QZGuanKAPropManager", "InitUI Dispose");
        // Types that need the same members share a loop; a type that needs more gets a line of its
        // own, like the one after this loop.
        foreach (string t in new[] { "QZEnemyManager", "QZGongFaManager", "QZPropJingYanManager", "QZTextManager", "EffectManager" })
        {
            Add(t, "Dispose");
        }

        Add("QZXueTiaoManager", "SetTF Dispose");
        Add("GuanKaDataManager", "GetData GetAllIdMap");
        foreach (string t in new[] { "GuanKaAddDataManager", "FaBaoJiChuDataManager", "HeroRouGeSelfDataManager" })
        {
            Add(t, "GetData");
        }

        Add("GuanKaData", "Name ImgPath Id");
        Add("GuanKaAddData", "Name Dis ImgPath Id AddStr");
        Add("FaBaoJiChuData", "Name Dis ImgPath Id");
        Add("HeroRouGeData", "MoveSpeed");
        Add("HeroRouGeSelfData", "Name Dis ImgPath Id PingZhiLv UIPrefabPath");
        Add("GameStartManager", "ui3TF");
        Add("HeroMono", "data faBaoMono");
        Add("HeroFaBaoMono", "GetMsg allFaBaoMap");
        // Ten components with two members each, which makes twenty rows.
        foreach (string t in new[] { "BtnNanDuMono", "UIShuXingAddMono", "QZMyJoystickMono", "UIAFightShuXingMono", "UIBFightShuXingMono", "UIBossKHSelectMono", "UIHeroRouGeAnimMono", "UIJiNengCdMono", "UISelectFaBaoMono", "UISelectKaPaiAddMono" })
        {
            Add(t, "Init Dispose");
        }

        Add("ColorTools", "GetColorMsg");
        Add("TxTools", "GetCopyMsg");
        Add("StringTools", "IsHaveUnsafeString");
        foreach (string t in new[] { "UIQZLoginPanel", "UIQZHomeAPanel", "UIQZFightAPanel", "UIQZHeroSelectPanel", "UIQZHeroShuXingPanel", "UIQZDanYaoDuiHuanPanel" })
        {
            Add(t, "Owner");
        }

        return rows;
    }

    /// <summary>
    /// Runs once per row, each time with a runtime of its own, so no row depends on the one before
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Operations))]
    public void TheOperationIsBoundUnderItsName(string typeName, string member)
    {
        ILRuntimeManager hot = ILRuntimeManager.Instance;
        // The runtime manager is a singleton and may still hold a domain from another test or from
        // a row that ended early on a failed assertion. Dropping it first means the table read
        // below comes from this InitILRuntime call.
        hot.appDomain?.Dispose();
        hot.appDomain = null;
        hot.InitILRuntime();
        // Compares the name without its namespace. No match gives null and the message below; two
        // bound types with the same short name would make SingleOrDefault throw.
        Type? type = hot.AppDomain!.Bindings.SingleOrDefault(t => t.Name == typeName);
        Assert.True(type != null, typeName + " is not in the binding table");
        // Members may be static or belong to an instance, but must be public. FlattenHierarchy
        // brings in public static members inherited from base classes, which the lookup would
        // otherwise leave out.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        // Overloads return several entries, so the check is for at least one and not for exactly
        // one.
        Assert.NotEmpty(type.GetMember(member, flags));
        hot.appDomain!.Dispose();
        hot.appDomain = null;
    }
}
