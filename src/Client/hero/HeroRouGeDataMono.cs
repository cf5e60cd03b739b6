using QZ.Client.data.tables;
using QZ.Client.run;
using QZ.Engine.Scene;

namespace QZ.Client.hero;

/// The combat record of a lighter stage hero: the current hero's table record with the
/// server-held bonuses applied.
public class HeroRouGeDataMono : Component
{
    public HeroRouGeData? data;
    public HeroRouGeAddData? addData;

    public void Init()
    {
        int heroId = QZHeroRouGeManager.Instance.CurHeroId;
        addData = HeroRecords.ServerAddData(heroId);
        data = HeroRecords.Combined(heroId, addData);
    }

    public void Dispose()
    {
        data = null;
        addData = null;
    }
}
