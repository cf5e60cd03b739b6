/*
 * Switches one slot button between a locked look and a treasure look, and reports taps to the
 * summary window that set it up. Init may be called again on the same button: it drops the old tap
 * listener first, and the treasure branch swaps the held sprite. Dispose gives the sprite back and
 * clears the listeners.
 */
using System.Globalization;
using QZ.Client.resources;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.run;

/// One slot button of the treasure summary: the treasure's picture and level, or a lock.
public class UIFaBaoJieShaoMono : Component
{
    public SceneObject? objSelect;
    public Image? imgMan;
    public Sprite? spMan;
    public string pathMan = "";
    public Button? btnA;
    public int id;
    public UIBFightShuXingMono? xingMono;
    public bool isSuoing;
    public SceneObject? objMan;
    public SceneObject? objSuo;
    public Text? txSuoLv;
    public SceneObject? objLv;
    public Text? txLv;

    public void Init(int m_id, string path, bool isSuo, int suoLv, int lv, UIBFightShuXingMono? m_xingMono)
    {
        id = m_id;
        isSuoing = isSuo;
        // Removed before the branch, so a locked button stays without a listener and a repeated
        // Init does not make one tap report twice.
        btnA?.onClick.RemoveListener(OnClick);
        if (isSuo)
        {
            if (txSuoLv != null)
            {
                txSuoLv.Value = "Lv" + suoLv.ToString(CultureInfo.InvariantCulture);
            }

            objMan?.SetActive(false);
            objSuo?.SetActive(true);
            objLv?.SetActive(false);
            return;
        }
        // Must run before pathMan changes, because the old sprite is recycled under the path it
        // was loaded with.
        ReleasePicture();
        pathMan = path;
        spMan = SpriteManager.Instance.LoadSprite(path);
        if (imgMan != null)
        {
            imgMan.Sprite = spMan;
        }

        xingMono = m_xingMono;
        btnA?.onClick.AddListener(OnClick);
        objMan?.SetActive(true);
        objSuo?.SetActive(false);
        objLv?.SetActive(true);
        if (txLv != null)
        {
            txLv.Value = lv.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetSelect(bool isSet) => objSelect?.SetActive(isSet);

    public void Dispose()
    {
        ReleasePicture();
        btnA?.onClick.RemoveAllListeners();
    }

    private void OnClick() => xingMono?.OnOneClick(id);

    private void ReleasePicture()
    {
        // The image lets go of the sprite before it is recycled, so it does not go on showing a
        // picture that was handed back.
        if (imgMan != null)
        {
            imgMan.Sprite = null;
        }

        SpriteManager.Instance.RecycleSprite(spMan, pathMan);
        spMan = null;
    }
}
