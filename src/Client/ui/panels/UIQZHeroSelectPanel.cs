/*
 * Exposes one window's controls as public fields with no logic; a single reference is null until
 * assigned.
 */
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.ui.panels;

/// Control references of the hero-selection window, set in its template.
public sealed class UIQZHeroSelectPanel : Component
{
    public Button? btnReturn;
    public Button? btnSelectYes;
    public Transform? tfGrid;
    public Transform? tfUiShowHero;
    public Text? txHeroDis;
    public Button? btnQuanBu;
    public Button? btnYongYou;
    /// <summary>
    /// Starts with no elements rather than null, so loops are fine but indexing needs a Count
    /// check.
    /// </summary>
    public List<SceneObject> objBGS = [];
    public Button? btnGouMai;
    public SceneObject? objGouMai;
    public Transform? tfGouMai;
    public SceneObject? obj4;
    public Button? btnGouMaiNow;
    public Button? btnGouMaiLiKai;
}
