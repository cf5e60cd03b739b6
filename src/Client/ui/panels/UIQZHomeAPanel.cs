/*
 * Gives other code one window's controls as public fields and does nothing with them itself; every
 * reference here is nullable and stays null until assigned.
 */
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.ui.panels;

/// Control references of the home window, set in its template.
public sealed class UIQZHomeAPanel : Component
{
    /// <summary>
    /// Declared as the base Component, so more specific members are reachable only after a cast.
    /// </summary>
    public Component? myJoystickMono;
    public SceneObject? objFight;
    public SceneObject? objHome;
    public Button? btnFight;
    public Button? btnColseFight;
    public Button? btnCloseHome;
    public Button? btnSelectHero;
    public Button? btnCheckXiuWei;
    public Button? btnSetPos;
    public Button? btnCloseSetPos;
    public SceneObject? objSetPos;
    public Text? txDaoJishi;
    public Button? btnSeNanDu;
    public SceneObject? objNanDu;
    public Transform? tfScall;
    public Button? btnGuanBi;
    public Image? imgGK;
    public Text? txGKName;
    public Button? btnCGK;
    public Button? btnZuo;
    public Button? btnYou;
    public Button? btnSetCDK;
    public SceneObject? objCDK;
    public Button? btnCDKClose;
    public Button? btnCDKQingLi;
    public Button? btnCDKZhanTie;
    public Button? btnLingQu;
    public InputField? inpCDK;
    public Button? btnMusic;
    /// <summary>
    /// The eight numbered buttons are separate fields, not a list, so choosing one by number needs
    /// a mapping in the caller, and another button needs another field.
    /// </summary>
    public Button? btnFight01;
    public Button? btnFight02;
    public Button? btnFight03;
    public Button? btnFight04;
    public Button? btnFight05;
    public Button? btnFight06;
    public Button? btnFight07;
    public Button? btnFight08;
}
