/*
 * Presents one treasure as a pick: Init fills the card and attaches the tap, and OnClick either
 * hands the pick to the window's onSelect or adds the treasure directly. Init can be repeated to
 * show another treasure, while Dispose returns the sprite and detaches everything.
 */
using QZ.Client.presentation;
using QZ.Client.resources;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.run;

/// A treasure offered in a run; a tap adds it to the run hero's first free slot.
public class UISelectFaBaoMono : Component
{
    public const int ButtonSound = 16002;

    public Text? txName;
    public int Id;
    public Image? imgMan;
    public Sprite? spMan;
    public string pathMan = "";
    public Text? txDis;
    public Button? btnA;

    /// Set by a window that takes the pick itself (a recorded stage picks when it stands still).
    public System.Action? onSelect;

    public void Init(int m_id, string name, string m_imgPath, string dis)
    {
        Id = m_id;
        if (txName != null)
        {
            txName.Value = name;
        }

        // Released while pathMan still names the old sprite, since recycling needs the path that
        // sprite was loaded with.
        ReleasePicture();
        pathMan = m_imgPath;
        spMan = SpriteManager.Instance.LoadSprite(m_imgPath);
        if (imgMan != null)
        {
            imgMan.Sprite = spMan;
        }

        if (txDis != null)
        {
            txDis.Value = dis;
        }

        if (btnA != null)
        {
            // Removing first keeps a single listener after repeated Init calls, so one tap does
            // not pick twice.
            btnA.onClick.RemoveListener(OnClick);
            btnA.onClick.AddListener(OnClick);
        }
    }

    public void Dispose()
    {
        ReleasePicture();
        btnA?.onClick.RemoveAllListeners();
        onSelect = null;
        // Id 0 marks a card without a treasure; OnClick then plays the sound and picks nothing.
        Id = 0;
    }

    private void OnClick()
    {
        QZAudioManager.Instance.PlayBtn(ButtonSound);
        if (Id != 0 && onSelect != null)
        {
            onSelect();
        }
        else if (Id != 0)
        {
            QZHeroRouGeFaBaoManager.Instance.AddFaBao(Id);
        }
    }

    private void ReleasePicture()
    {
        if (spMan == null)
        {
            return;
        }

        if (imgMan != null)
        {
            imgMan.Sprite = null;
        }

        SpriteManager.Instance.RecycleSprite(spMan, pathMan, false);
        spMan = null;
    }
}
