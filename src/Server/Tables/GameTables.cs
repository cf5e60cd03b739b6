using System.Globalization;

namespace QZ.Server.Tables;

/// The game data the server decides with: the seed records (props, exchange goods,
/// difficulties, seven-day codes) plus the stage and hero rows they refer to.
public sealed class GameTables
{
    /// The heroes every new account owns, when the roster has them.
    public static readonly IReadOnlyList<int> DefaultHeroIds = [7001, 7002];

    private GameTables(
        IReadOnlyList<PropInfo> props, IReadOnlyList<int> exchangeGoods, IReadOnlyList<(int, int)> defaultDifficulties,
        IReadOnlyList<(string, int)> sevenDayCodes, IReadOnlyList<StageInfo> stages, IReadOnlyList<HeroInfo> heroes)
    {
        Props = props;
        ExchangeGoods = exchangeGoods;
        DefaultDifficulties = defaultDifficulties;
        SevenDayCodes = sevenDayCodes;
        Stages = stages.GroupBy(s => s.Id).ToDictionary(g => g.Key, g => g.First());
        Heroes = heroes.GroupBy(h => h.Id).Select(g => g.First()).ToList();
        var starters = DefaultHeroIds.Where(id => FindHero(id) != null).ToList();
        StarterHeroIds = starters.Count > 0 ? starters : Heroes.Take(1).Select(h => h.Id).ToList();
        RewardHeroIds = Heroes.Select(h => h.Id).Except(StarterHeroIds).ToList();
    }

    /// Record 3001, in table order.
    public IReadOnlyList<PropInfo> Props { get; }

    /// Record 3002: the props the elixir exchange sells.
    public IReadOnlyList<int> ExchangeGoods { get; }

    /// Record 3004: the difficulties every account starts with.
    public IReadOnlyList<(int StageId, int Difficulty)> DefaultDifficulties { get; }

    /// Record 3005: seven-day activity codes and the gold spirit stones each grants.
    public IReadOnlyList<(string Code, int Amount)> SevenDayCodes { get; }

    public IReadOnlyDictionary<int, StageInfo> Stages { get; }

    /// The roster in table order.
    public IReadOnlyList<HeroInfo> Heroes { get; }

    public PropInfo? FindProp(int id) => Props.FirstOrDefault(p => p.Id == id);

    public HeroInfo? FindHero(int id) => Heroes.FirstOrDefault(h => h.Id == id);

    /// The heroes a new account owns: 7001 and 7002 when the roster has them, else its first.
    public IReadOnlyList<int> StarterHeroIds { get; }

    /// The heroes that redemption kinds 6 to 10 grant: the roster after the starters, in order.
    public IReadOnlyList<int> RewardHeroIds { get; }

    /// Builds the tables from the seed text (records "key%items" joined by "$", items by "*")
    /// and the stage and hero rows. Unknown records are ignored; malformed items are skipped.
    public static GameTables Create(string seedText, IEnumerable<StageInfo> stages, IEnumerable<HeroInfo> heroes)
    {
        var records = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (string record in seedText.Split('$'))
        {
            int mark = record.IndexOf('%');
            if (mark > 0)
            {
                string items = record[(mark + 1)..];
                records.TryAdd(record[..mark], items.Length == 0 ? [] : items.Split('*'));
            }
        }
        string[] Items(string key) => records.TryGetValue(key, out string[]? items) ? items : [];

        var props = new List<PropInfo>();
        foreach (string item in Items("3001"))
        {
            string[] f = item.Split('/');
            if (f.Length == 3 && TryInt(f[0], out int id) && TryInt(f[1], out int type) && TryInt(f[2], out int quality))
            {
                props.Add(new PropInfo(id, type, quality));
            }
        }
        var goods = Items("3002").Select(s => TryInt(s, out int id) ? id : 0).Where(id => id > 0).ToList();
        var defaults = new List<(int, int)>();
        foreach (string item in Items("3004"))
        {
            if (TryKey(item, out int stage, out int difficulty))
            {
                defaults.Add((stage, difficulty));
            }
        }
        var codes = new List<(string, int)>();
        foreach (string item in Items("3005"))
        {
            string[] f = item.Split(',');
            if (f.Length == 2 && f[0].Length > 0 && TryInt(f[1], out int amount))
            {
                codes.Add((f[0], amount));
            }
        }
        return new GameTables(props, goods, defaults, codes, stages.ToList(), heroes.ToList());
    }

    /// "stageId,difficulty".
    public static bool TryKey(string text, out int stageId, out int difficulty)
    {
        stageId = difficulty = 0;
        string[] f = text.Split(',');
        return f.Length == 2 && TryInt(f[0], out stageId) && TryInt(f[1], out difficulty);
    }

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
