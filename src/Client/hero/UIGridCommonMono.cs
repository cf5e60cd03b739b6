using QZ.Client.data;
using QZ.Client.resources;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.hero;

/// A pooled grid cell: background in the quality colour, picture, quality frame, selection
/// marker, caption and a button that reports the cell's text.
public class UIGridCommonMono : Component
{
    public Image? imgBg;
    public Image? imgMan;
    public Image? imgBianKuang;
    public SceneObject? objXuanZhong;
    public Button? btnClick;
    public Text? txMsg;
    public string msg = "";
    public Action<string>? ActionOnBtnClick;
    public string pathMan = "";
    public Sprite? spMan;
    public string pathBianKuang = "";
    public Sprite? spBianKuang;

    public void Init(string caption, string picturePath, int quality, string m_msg)
    {
        if (imgBg != null)
        {
            imgBg.Color = ColorTools.GetNewColorBy1To4Lv(quality);
        }

        pathMan = picturePath;
        spMan = SpriteManager.Instance.LoadSprite(picturePath);
        if (imgMan != null)
        {
            imgMan.Sprite = spMan;
        }

        pathBianKuang = GetPingZhiPath(quality);
        spBianKuang = SpriteManager.Instance.LoadSprite(pathBianKuang);
        if (imgBianKuang != null)
        {
            imgBianKuang.Sprite = spBianKuang;
        }

        msg = m_msg;
        btnClick?.onClick.AddListener(OnClick);
        if (txMsg != null)
        {
            txMsg.Value = caption;
        }
    }

    public void SetSelectObj(bool isSelect) => objXuanZhong?.SetActive(isSelect);

    /// The quality frame of levels 2 to 4; level 1's frame for any other level.
    public string GetPingZhiPath(int quality) => quality switch
    {
        2 => "Assets/GameMain/QZ/Res/Imgs/uiprop01/bk02.png",
        3 => "Assets/GameMain/QZ/Res/Imgs/uiprop01/bk03.png",
        4 => "Assets/GameMain/QZ/Res/Imgs/uiprop01/bk04.png",
        _ => "Assets/GameMain/QZ/Res/Imgs/uiprop01/bk01.png",
    };

    /// Empties the cell for the pool: the picture is released for good, the shared frame kept
    /// in the sprite pool.
    public void Dispose()
    {
        if (imgMan != null)
        {
            imgMan.Sprite = null;
        }

        if (imgBianKuang != null)
        {
            imgBianKuang.Sprite = null;
        }

        SpriteManager.Instance.RecycleSprite(spMan, pathMan, true);
        SpriteManager.Instance.RecycleSprite(spBianKuang, pathBianKuang, false);
        spMan = null;
        spBianKuang = null;
        pathMan = "";
        pathBianKuang = "";
        msg = "";
        if (txMsg != null)
        {
            txMsg.Value = "";
        }

        btnClick?.onClick.RemoveAllListeners();
        SetSelectObj(false);
    }

    private void OnClick() => ActionOnBtnClick?.Invoke(msg);
}
