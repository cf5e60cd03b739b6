/*
 * Keeps the chosen hero id and the cell objects shown for choosing it. LoadAllHeroUI releases the
 * previous grid, then loads one object per hero id that has a table record. A click travels from
 * the common cell through UIGridHeroSelectMono to OnCellClick, which moves the marker, stores the
 * id and raises OnCurHeroIdChange. Confirming is a separate step: PanelOnCurSelectClickChange
 * raises OnCurHeroIsSelectYes with the stored id. Dispose drops the objects but keeps the id and
 * the subscribers of both events.
 */
using System.Globalization;
using QZ.Client.data.tables;
using QZ.Client.run;
using QZ.Client.startup;
using QZ.Client.ui;
using QZ.Engine.Scene;

namespace QZ.Client.hero;

/// The hero-selection grid of the home windows: one cell per hero, owned or all, and the hero
/// currently selected.
public class QZHeroSelectManager : Singleton<QZHeroSelectManager>
{
    public const string HeroCellPath = "Assets/GameMain/QZ/Res/AllPrefabs/gridHeroSelect.prefab";
    public const int DefaultHeroId = 7001;

    public int CurSelectHeroId = DefaultHeroId;
    public Action<int>? OnCurHeroIsSelectYes;
    public Action<int>? OnCurHeroIdChange;
    public List<SceneObject> allHeroUiMap = new();

    public int PaneSelectLv { get; set; }

    public void Init() => CurSelectHeroId = DefaultHeroId;

    /// Builds the grid again: `lvSelect` 1 the owned heroes, 0 every hero of the table, any
    /// other value none.
    public void LoadAllHeroUI(Transform? parent, int lvSelect)
    {
        Dispose();
        foreach (int heroId in HeroIds(lvSelect))
        {
            HeroRouGeSelfData? record = HeroRouGeSelfDataManager.Instance.GetData(heroId);
            if (record == null)
            {
                continue;
            }

            SceneObject? obj = UIManager.Instance.Assets.LoadInstaObj(HeroCellPath, parent, true);
            if (obj == null)
            {
                continue;
            }

            if (obj.GetComponent<UIGridHeroSelectMono>() is { } cell)
            {
                cell.Init(record.ImgPath, record.PingZhiLv, record.Id);
                cell.ActionMyOnBtnClick += OnCellClick;
            }
            // Added even when it has no cell component, so that Dispose still releases the object.
            allHeroUiMap.Add(obj);
        }
    }

    /// <summary>
    /// Stores the id only: no marker moves and no event is raised.
    /// </summary>
    public void SetCurSelectHeroId(int heroId) => CurSelectHeroId = heroId;

    /// The windows confirm the choice.
    public void PanelOnCurSelectClickChange() => OnCurHeroIsSelectYes?.Invoke(CurSelectHeroId);

    public void Dispose()
    {
        foreach (SceneObject obj in allHeroUiMap)
        {
            // The cell is disposed before its object is released, because that hands the inner
            // common cell back to UIGridManager.
            if (obj.GetComponent<UIGridHeroSelectMono>() is { } cell)
            {
                cell.ActionMyOnBtnClick -= OnCellClick;
                cell.Dispose();
            }
            UIManager.Instance.Assets.ReleaseObject(obj);
        }
        allHeroUiMap.Clear();
    }

    private static List<int> HeroIds(int lvSelect) => lvSelect switch
    {
        1 => [.. QZHeroRouGeManager.Instance.GetAllYongYouMap()],
        0 => HeroRouGeSelfDataManager.Instance.GetConfig()?.DataMap.Where(r => r != null).Select(r => r.Id).ToList() ?? [],
        _ => [],
    };

    /// Marks every cell with the clicked id, then reports the id.
    private void OnCellClick(string text)
    {
        foreach (SceneObject obj in allHeroUiMap)
        {
            obj.GetComponent<UIGridHeroSelectMono>()?.SetSelect(false);
        }
        foreach (SceneObject obj in allHeroUiMap)
        {
            // Compares text, not numbers: for hero 7001 the common cell's msg is "7001", the same
            // string its click reports. Entries without a common cell are skipped.
            if (obj.GetComponent<UIGridHeroSelectMono>() is { objMono: { } common } cell && common.msg == text)
            {
                cell.SetSelect(true);
            }
        }
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int heroId))
        {
            return;
        }

        // Stored before the event, so a handler that reads CurSelectHeroId already sees the new
        // id.
        CurSelectHeroId = heroId;
        OnCurHeroIdChange?.Invoke(heroId);
    }
}
