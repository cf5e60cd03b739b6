/*
 * Carries one window's controls as public fields without behaviour; single references are null
 * until assigned, so readers must allow for that.
 */
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.ui.panels;

/// Control references of the hero-attribute window, set in its template.
public sealed class UIQZHeroShuXingPanel : Component
{
    public Button? btnReturn;
    public Button? btnShuXingShengJi;
    public Button? btnShuXingYiLan;
    public SceneObject? objSelect01;
    public SceneObject? objSelect02;
    public Text? txShow1;
    public Text? txShow2;
    public SceneObject? objBg01;
    public SceneObject? objBg02;
    public Transform? tfUiShowHero;
    public Text? txMsg;
    public Text? txJingLingShi;
    public Text? txZhuJiDan;
    public Text? txYuanYingDan;
    public Button? btnTuPo;
    /// <summary>
    /// Empty until filled, so a fixed index is valid only after checking Count.
    /// </summary>
    public List<SceneObject> objAllShuXingAddMap = [];
}
