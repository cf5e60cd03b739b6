/*
 * Wraps a common cell borrowed from UIGridManager: Init loads it and fills it with the hero id as
 * its text, clicks are relayed with that text, and Dispose gives it back.
 */
using System.Globalization;
using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Client.hero;

/// One hero cell of the selection grid; it holds a common cell and passes its clicks on.
public class UIGridHeroSelectMono : Component
{
    public UIGridCommonMono? objMono;
    public Action<string>? ActionMyOnBtnClick;

    private SceneObject? cell;

    public void Init(string picturePath, int quality, int heroId)
    {
        cell = UIGridManager.Instance.LoadGridObj(Transform, Vector3.Zero, Vector3.One);
        objMono = cell?.GetComponent<UIGridCommonMono>();
        if (objMono == null)
        {
            return;
        }

        objMono.Init("", picturePath, quality, heroId.ToString(CultureInfo.InvariantCulture));
        objMono.ActionOnBtnClick += OnCellClick;
    }

    public void SetSelect(bool isSelect) => objMono?.SetSelectObj(isSelect);

    public void Dispose()
    {
        if (objMono != null)
        {
            // Unhooked before recycling: the common cell's own Dispose leaves ActionOnBtnClick
            // set, so a reused cell would otherwise still report its clicks here.
            objMono.ActionOnBtnClick -= OnCellClick;
        }

        objMono = null;
        UIGridManager.Instance.RecycleObj(cell);
        cell = null;
    }

    private void OnCellClick(string text) => ActionMyOnBtnClick?.Invoke(text);
}
