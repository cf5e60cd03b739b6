using QZ.Client.data.tables;
using QZ.Client.run;

namespace QZ.Client.hero;

/// The stage hero's records: the bonuses the server holds for a hero and its table record with
/// bonuses applied.
internal static class HeroRecords
{
    public static HeroRouGeAddData ServerAddData(int heroId) => QZHeroRouGeShuXingManager.Instance.GetAddDataByServer(heroId);

    /// Null when the hero table has no record of the hero.
    public static HeroRouGeData? Combined(int heroId, HeroRouGeAddData add)
    {
        var table = HeroRouGeDataManager.Instance.GetData(heroId);
        return table == null ? null : QZHeroRouGeShuXingManager.Instance.GetRouGeDataForTiShengEnd(table, add);
    }
}
