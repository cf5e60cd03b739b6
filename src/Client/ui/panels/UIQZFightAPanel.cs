/*
 * Holds the controls of one window as plain public fields without any logic, so the code that
 * reads them decides what they do; single references are null until assigned.
 */
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.ui.panels;

/// Control references of the fight window, set in its template. Its lists start empty.
public sealed class UIQZFightAPanel : Component
{
    /// <summary>
    /// Typed as the base Component, so a reader has to cast it before using members of a more
    /// specific type.
    /// </summary>
    public Component? myJoystickMono;
    public Transform? ui1tf;
    public Button? btnReturn;
    public SceneObject? objZanTing;
    public Button? btnReturnEnd;
    public Button? btnHuiFu;
    public Button? btnShuXing01;
    public Button? btnQiTaShuXing01;
    public SceneObject? objShuXing01;
    public SceneObject? objShuXing02;
    public SceneObject? obj01;
    public SceneObject? obj02;
    public SceneObject? objMap2;
    public SceneObject? objShengli;
    public SceneObject? objShiBai;
    public Button? btnShengLi;
    public Button? btnShiBai;
    public SceneObject? objMoNi;
    public Button? btnShiPing02;
    public SceneObject? objShiPing02;
    public SceneObject? objShiPing;
    public Text? txBossTime;
    public Text? txJieDuan;
    public Text? txJingYanLv;
    public Text? txJingYanAdd;
    public Image? imgAddJingYan;
    public Transform? ui2TF;
    public Transform? lvTf;
    public Transform? jingTf;
    public Text? txJing;
    public Text? txLv;
    public Button? btnReturn2;
    public SceneObject? objMap3;
    /// <summary>
    /// Can be enumerated at once, but indexing it before it is filled throws, so check Count first.
    /// </summary>
    public List<SceneObject> objSelect3Map = [];
    public List<SceneObject> objJiNengMap = [];
    public SceneObject? objMap4;
    public List<SceneObject> objMap4List = [];
    public SceneObject? objMap5;
    public Button? btnReturnTBoos;
    public Button? btnBoosShuXing;
    public Text? txShuaXing;
    public List<SceneObject> objMap5List = [];
    public Text? txJieSuanCount;
    public Button? btnShiPing;
    /// <summary>
    /// This list and the two after it are independent. Nothing here keeps their lengths equal, so
    /// code that walks them with one shared index must check each Count.
    /// </summary>
    public List<SceneObject> objMap2List = [];
    public List<Image> imgMap2List = [];
    public List<Text> txMap2List = [];
    public SceneObject? objAnimBoos;
}
