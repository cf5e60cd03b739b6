using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.startup;
using QZ.Engine;

namespace QZ.Client.run;

/// The run's treasure picks and the upgrade-card draw. Every draw comes from <see cref="Random"/>,
/// so a seeded source replays the same offers.
public class QZHeroRouGeFaBaoManager : Singleton<QZHeroRouGeFaBaoManager>
{
    /// Luck above this no longer raises the chance of the lucky draw.
    public const int MaxLuckyLv = 70;

    /// Draws after which a card offer stops drawing and takes the missing cards in list order;
    /// only reached when the luck of the draw is very long.
    public const int MaxCardDraws = 1000;

    private static readonly SeededRandom fallbackRandom = new(0);

    /// Raised with the id of every treasure added in a run.
    public Action<int>? AcOnNewFaBaoAdd;

    /// The random source of the draws; the current world's when not set.
    public SeededRandom? Random { get; set; }

    private SeededRandom Rng => Random ?? World.Current?.Random ?? fallbackRandom;

    public void Init()
    {
    }

    public void Dispose()
    {
    }

    /// The run hero's treasure component; null without a stage hero or one without treasures.
    public static IHeroFaBao? HeroFaBao =>
        QZHeroRouGeManager.Instance.objHero?.GetComponent<HeroMono>()?.faBaoMono as IHeroFaBao;

    /// The run hero's slot list itself, so the caller sees later picks; null without a stage hero.
    public List<int>? GetFaBaoMap() => HeroFaBao?.allFaBaoMap;

    /// Adds a picked treasure to the run hero's first free slot; nothing for an unknown treasure,
    /// without a stage hero or with every slot full.
    public bool AddFaBao(int id)
    {
        if (FaBaoJiChuDataManager.Instance.GetData(id) == null || HeroFaBao is not { } faBao)
        {
            return false;
        }
        return faBao.AddNewFaBao(id);
    }

    public void OnNewFaBaoAdd(int id) => AcOnNewFaBaoAdd?.Invoke(id);

    /// A card quality 1 to 4 from the run hero's luck; without a stage hero its luck counts as 0.
    public int GetPingZhiByHeroLuckyLv() =>
        GetPingZhiByLuckyLv(QZHeroRouGeManager.Instance.objHero?.GetComponent<HeroMono>()?.data?.LuckyLv ?? 0);

    /// A card quality 1 to 4: up to luck 70 in 100 draws are lucky ones (30, 20, 30, 20 percent),
    /// the others ordinary (40, 30, 20, 10 percent).
    public int GetPingZhiByLuckyLv(int luckyLv)
    {
        int luck = Math.Min(luckyLv, MaxLuckyLv);
        int a = Rng.Range(1, 100);
        int b = Rng.Range(1, 100);
        if (a > luck)
        {
            return b <= 40 ? 1 : b <= 70 ? 2 : b <= 90 ? 3 : 4;
        }
        return b <= 30 ? 1 : b <= 50 ? 2 : b <= 80 ? 3 : 4;
    }

    /// Three distinct upgrade cards for the run hero's treasures; see <see cref="GetAdd3ShuXing(IReadOnlyList{int})"/>.
    public List<int> GetAdd3ShuXing() => GetAdd3ShuXing(GetFaBaoMap() ?? []);

    /// Three distinct card ids in the order drawn: three draws in four pick from the cards of the
    /// held treasures (a treasure in two slots counts twice), one in four from the general cards.
    /// When the two lists hold fewer than three distinct ids, every one of them is offered.
    public List<int> GetAdd3ShuXing(IReadOnlyList<int> slots)
    {
        var treasureCards = new List<int>();
        foreach (int faBaoId in slots)
        {
            if (faBaoId != 0)
            {
                treasureCards.AddRange(GetAddFaBaoMap(faBaoId));
            }
        }
        List<int> generalCards = GetAddGM();
        var candidates = new HashSet<int>(treasureCards);
        candidates.UnionWith(generalCards);
        int wanted = Math.Min(3, candidates.Count);
        var result = new List<int>(3);
        for (int draw = 0; draw < MaxCardDraws && result.Count < wanted; draw++)
        {
            List<int> from = Rng.Range(1, 4) <= 3 ? treasureCards : generalCards;
            if (from.Count == 0)
            {
                continue;
            }
            int id = from[Rng.Range(0, from.Count - 1)];
            if (!result.Contains(id))
            {
                result.Add(id);
            }
        }
        foreach (int id in treasureCards.Concat(generalCards))
        {
            if (result.Count >= wanted)
            {
                break;
            }
            if (!result.Contains(id))
            {
                result.Add(id);
            }
        }
        return result;
    }

    /// The ids of the stage bonus records that upgrade one treasure, in table order.
    public List<int> GetAddFaBaoMap(int faBaoId)
    {
        var ids = new List<int>();
        List<GuanKaAddData>? records = GuanKaAddDataManager.Instance.GetConfig()?.DataMap;
        if (records == null)
        {
            return ids;
        }
        foreach (GuanKaAddData record in records)
        {
            if (record != null && record.FaBaoGLId == faBaoId)
            {
                ids.Add(record.Id);
            }
        }
        return ids;
    }

    /// The ids of the general bonus records, in table order.
    public List<int> GetAddGM() => GetAddFaBaoMap(0);
}
