using System.Globalization;
using QZ.Client.data;
using QZ.Client.presentation;
using QZ.Client.resources;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.run;

/// A card of the run panels: picture, quality frame, badge and label in the quality's colour,
/// name and a description whose "*" marks stand for the card's amount.
public abstract class UIKaPaiMono : Component
{
    public const int ButtonSound = 16002;

    public Text? txName;
    public Image? imgBg;
    public Image? imgMan;
    public Image? imgPingZhi;
    public Text? txPingZhi;
    public Image? imgBianKuang;
    public Text? txDis;
    public Button? btnSelect;
    public int id;
    public Sprite? spMan;
    public string pathMan = "";
    public Sprite? spBK;
    public string pathBK = "";
    public int addCount;
    public int pingZhiLv;

    /// Set by a window that takes the pick itself (a recorded stage picks when it stands still).
    public Action? onSelect;

    /// The label of a card quality 1 to 4; null for any other.
    public static string? PingZhiLabel(int quality) => quality switch
    {
        1 => "普通",
        2 => "优秀",
        3 => "极品",
        4 => "传说",
        _ => null,
    };

    /// The frame of a card quality 1 to 4; empty for any other.
    public static string PingZhiFrame(int quality) => quality is >= 1 and <= 4
        ? "Assets/GameMain/QZ/Res/Imgs/uiprop01/bk0" + (quality + 4).ToString(CultureInfo.InvariantCulture) + ".png"
        : "";

    public void Init(int m_id, string m_pathMan, int m_pingZhiLv, int m_addCount, string name, string dis)
    {
        id = m_id;
        addCount = m_addCount;
        pingZhiLv = m_pingZhiLv;
        dis = dis.Replace("*", m_addCount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        ReleasePictures();
        pathMan = m_pathMan;
        spMan = SpriteManager.Instance.LoadSprite(pathMan);
        if (imgMan != null)
        {
            imgMan.Sprite = spMan;
        }

        pathBK = PingZhiFrame(pingZhiLv);
        spBK = SpriteManager.Instance.LoadSprite(pathBK);
        if (imgBianKuang != null)
        {
            imgBianKuang.Sprite = spBK;
        }

        if (PingZhiLabel(pingZhiLv) is { } label)
        {
            if (txPingZhi != null)
            {
                txPingZhi.Value = label;
            }

            OnQualityLabel(pingZhiLv);
        }
        var colour = ColorTools.GetNewColorBy1To4Lv(pingZhiLv);
        if (imgPingZhi != null)
        {
            imgPingZhi.Color = colour;
        }

        if (imgBg != null)
        {
            imgBg.Color = colour;
        }

        if (txName != null)
        {
            txName.Value = name;
        }

        if (txDis != null)
        {
            txDis.Value += string.Join("\n\n", dis.Split('@'));
        }

        if (btnSelect != null)
        {
            btnSelect.onClick.RemoveListener(OnClickSelect);
            btnSelect.onClick.AddListener(OnClickSelect);
        }
    }

    public void OnClickSelect()
    {
        QZAudioManager.Instance.PlayBtn(ButtonSound);
        if (onSelect != null)
        {
            onSelect();
        }
        else
        {
            Choose();
        }
    }

    public void Dispose()
    {
        ReleasePictures();
        onSelect = null;
        btnSelect?.onClick.RemoveAllListeners();
        if (txDis != null)
        {
            txDis.Value = "";
        }
    }

    /// Where the chosen card goes.
    protected abstract void Choose();

    /// A quality 1 to 4 got its label.
    protected virtual void OnQualityLabel(int quality)
    {
    }

    private void ReleasePictures()
    {
        if (spMan != null)
        {
            if (imgMan != null)
            {
                imgMan.Sprite = null;
            }

            SpriteManager.Instance.RecycleSprite(spMan, pathMan);
            spMan = null;
        }
        if (spBK != null)
        {
            if (imgBianKuang != null)
            {
                imgBianKuang.Sprite = null;
            }

            SpriteManager.Instance.RecycleSprite(spBK, pathBK);
            spBK = null;
        }
    }
}
