/*
 * Checks the shipped game tables for consistency, reading them through the same managers the
 * client uses. The fixture converts the XML and serves it to those managers; each test then walks
 * one or more tables and follows ids from one to another. Packed text columns, such as phase lists
 * and difficulty coefficients, are split by the helpers at the end, which assert the format as
 * they parse. Most failure messages name the stage, enemy or card, so a bad row can be found in
 * the content files.
 */
using System.Globalization;
using QZ.Client.data.tables;

namespace QZ.Client.Tests.data.tables;

/// The ids the game names exist, and every id a record names resolves.
[Collection(SharedStateCollection.Name)]
public class GameDataContentTests
{
    /// <summary>
    /// Runs before each test because the asset source is process-wide and another test class in the
    /// collection may have pointed it elsewhere.
    /// </summary>
    public GameDataContentTests(GameTableFixture tables) => tables.Install();

    /// <summary>
    /// Both ends of a range are included, and a single id repeats itself as first and last. A table
    /// with separate blocks of ids takes several rows, as AudioData does. The record name must have
    /// an arm in Find.
    /// </summary>
    public static TheoryData<string, int, int> RequiredIds() => new()
    {
        // table, first id, last id
        { nameof(GuanKaData), 7001, 7002 },
        { nameof(HeroRouGeData), 7001, 7007 },
        { nameof(HeroRouGeSelfData), 7001, 7007 },
        { nameof(FaBaoJiChuData), 8001, 8007 },
        { nameof(GuanKaAddData), 9001, 9030 },
        { nameof(QZGongFaJiChuData), 5001, 5001 },
        { nameof(QZPropData), 1001, 1006 },
        { nameof(QZMapData), 4001, 4001 },
        { nameof(EffectData), 3001, 3002 },
        { nameof(AudioData), 16002, 16002 },
        { nameof(AudioData), 16005, 16005 },
        { nameof(AudioData), 16012, 16021 },
        { nameof(AudioData), 16001, 16001 }, // home music
        { nameof(AudioData), 16003, 16004 }, // fight and boss music
        { nameof(QZLunHuiData), 0, 9 },
    };

    [Theory]
    [MemberData(nameof(RequiredIds))]
    public void NamedIdsExist(string record, int first, int last)
    {
        for (int id = first; id <= last; id++)
        {
            Assert.True(Find(record, id) != null, $"{record} {id} is missing");
        }
    }

    /// <summary>
    /// Columns are the stage id, its number of phases and its number of difficulties; the same two
    /// counts drive the length checks on the packed texts below.
    /// </summary>
    [Theory]
    [InlineData(7001, 3, 3)]
    [InlineData(7002, 5, 5)]
    public void StagesHaveTheirPhasesAndDifficulties(int stageId, int phases, int difficulties)
    {
        GuanKaData stage = GuanKaDataManager.Instance.GetData(stageId)!;
        Assert.Equal(phases, stage.LvJieDuanMax);
        Assert.Equal(difficulties, stage.NanDuMax);
    }

    /// <summary>
    /// The phase and difficulty counts of a stage fix how many entries its packed texts must have.
    /// A stage with 3 phases needs keys 1, 2, 3 in that order in each phase text, so a gap, an
    /// extra phase or a shuffled list fails.
    /// </summary>
    [Fact]
    public void EveryStageTextParsesAndItsIdsResolve()
    {
        EnemyRouGeDataConfig enemies = EnemyRouGeDataManager.Instance.GetConfig()!;
        EnemyLoadJiChuDataConfig bodies = EnemyLoadJiChuDataManager.Instance.GetConfig()!;
        List<int> stageIds = GuanKaDataManager.Instance.GetAllIdMap();
        Assert.InRange(stageIds.Count, 2, 8);
        foreach (GuanKaData stage in GuanKaDataManager.Instance.GetConfig()!.DataMap)
        {
            string at = $"stage {stage.Id}";
            int phases = stage.LvJieDuanMax;
            Assert.Equal(Range(1, phases), PhaseEntries(stage.EnemyCAndJD, at).Keys);
            Assert.Equal(Range(1, phases), PhaseEntries(stage.LvLingShiStr, at).Keys);
            Assert.Equal(Range(1, phases), PhaseEntries(stage.JingLingShiStr, at).Keys);
            // Here the value of each entry is an enemy id, so it joins the normal enemies in the
            // lookups below.
            Dictionary<int, int> bosses = PhaseEntries(stage.EnemyBossMap, at);
            Assert.Equal(Range(1, phases), bosses.Keys);
            Assert.All(PhaseEntries(stage.EnemyCAndJD, at).Values, n => Assert.True(n > 0, at));
            Assert.Equal(Range(1, stage.NanDuMax), Coefficients(stage.NanDuAndNanDuXiShu, at));

            List<int> normals = stage.EnemyMinMap.Split(',').Select(int.Parse).ToList();
            Assert.NotEmpty(normals);
            // An enemy is split over two tables with the same id: one for combat values, one for
            // its body. Both records must exist for normal enemies and bosses alike.
            foreach (int enemy in normals.Concat(bosses.Values))
            {
                Assert.True(enemies.DataMap.Any(e => e.Id == enemy), $"{at}: no combat record for enemy {enemy}");
                Assert.True(bodies.DataMap.Any(e => e.Id == enemy), $"{at}: no body record for enemy {enemy}");
            }
            Assert.True(QZMapDataManager.Instance.GetData(stage.DiTuId) != null, $"{at}: no map {stage.DiTuId}");
            // Map 4001 has to exist, as RequiredIds demands, but no stage may be played on it.
            Assert.NotEqual(4001, stage.DiTuId);
        }
    }

    /// <summary>
    /// Coefficients are additions to a base of one, as the last assertion shows: 0 leaves an enemy
    /// unscaled and 1 doubles its damage. Difficulty 1 must therefore be all zeros.
    /// </summary>
    [Fact]
    public void DifficultyOneIsUnscaledAndEachLevelIsHarder()
    {
        foreach (GuanKaData stage in GuanKaDataManager.Instance.GetConfig()!.DataMap)
        {
            // Keeps only the part after the comma. For example "1,0/0/0;2,0.5/0.5/0.5" gives
            // levels[0] = [0, 0, 0] and levels[1] = [0.5, 0.5, 0.5]. The invariant culture keeps
            // the point a decimal separator on any machine.
            float[][] levels = stage.NanDuAndNanDuXiShu.Split(';')
                .Select(e => e.Split(',')[1].Split('/').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray())
                .ToArray();
            Assert.Equal([0f, 0f, 0f], levels[0]);
            for (int n = 1; n < levels.Length; n++)
            {
                // Compares each coefficient with the same position one level lower: none may drop,
                // while the damage one at index 1 must strictly rise. Index n holds difficulty n +
                // 1, hence the number in the message.
                Assert.True(levels[n].Zip(levels[n - 1]).All(p => p.First >= p.Second), $"stage {stage.Id} difficulty {n + 1}");
                Assert.True(levels[n][1] > levels[n - 1][1], $"stage {stage.Id} difficulty {n + 1} damage");
            }
            Assert.True(levels[^1][1] >= 1f, $"stage {stage.Id}: the top difficulty should at least double enemy damage");
        }
    }

    [Fact]
    public void EnemiesCastExistingSkillsAndHaveHealth()
    {
        QZGongFaJiChuDataConfig skills = QZGongFaJiChuDataManager.Instance.GetConfig()!;
        EnemyLoadJiChuDataConfig bodies = EnemyLoadJiChuDataManager.Instance.GetConfig()!;
        foreach (EnemyRouGeData enemy in EnemyRouGeDataManager.Instance.GetConfig()!.DataMap)
        {
            // An enemy starts at full health, so the current and maximum values must be equal as
            // well as positive.
            Assert.True(enemy.XueLiang > 0 && enemy.XueLiang == enemy.XueLiangMax, $"enemy {enemy.Id} health");
            Assert.True(enemy.MoveSpeed > 0 && enemy.MoveSpeed < 20, $"enemy {enemy.Id} speed");
            string[] ids = enemy.SkillMap.Split(',');
            Assert.NotEmpty(ids);
            // SkillMap is a comma-separated list of skill ids, and each one must be a record in
            // the skill table.
            Assert.All(ids, id => Assert.Contains(skills.DataMap, s => s.Id == int.Parse(id, CultureInfo.InvariantCulture)));
            Assert.Contains(bodies.DataMap, b => b.Id == enemy.Id);
        }
    }

    /// <summary>
    /// Card ids fall into two groups: up to 9015 a card belongs to no treasure and holds 0, from
    /// 9016 on it must name an existing one. A new general card numbered 9016 or higher would fail
    /// here.
    /// </summary>
    [Fact]
    public void CardsPointAtTheirTreasures()
    {
        FaBaoJiChuDataConfig treasures = FaBaoJiChuDataManager.Instance.GetConfig()!;
        List<GuanKaAddData> cards = GuanKaAddDataManager.Instance.GetConfig()!.DataMap;
        Assert.All(cards.Where(c => c.Id <= 9015), c => Assert.Equal(0, c.FaBaoGLId));
        foreach (GuanKaAddData card in cards.Where(c => c.Id >= 9016))
        {
            Assert.Contains(treasures.DataMap, t => t.Id == card.FaBaoGLId);
        }
        // Every treasure can be upgraded, with at least an attack and a cooldown card.
        Assert.All(treasures.DataMap, t => Assert.True(cards.Count(c => c.FaBaoGLId == t.Id) >= 2, $"treasure {t.Id} cards"));
        foreach (GuanKaAddData card in cards)
        {
            int[] amounts = card.AddStr.Split(',').Select(int.Parse).ToArray();
            Assert.Equal(4, amounts.Length);
            // Pairs each amount with the next, so "5,10,15,20" passes and "5,5,10,15" fails at the
            // first pair. Checking the left side above zero is enough, because the last amount is
            // larger than the one before it.
            Assert.True(amounts.Zip(amounts.Skip(1)).All(p => p.First > 0 && p.First < p.Second), $"card {card.Id} amounts");
            Assert.Contains("*", card.Dis);
        }
    }

    [Fact]
    public void HeroTablesListTheSameHeroesAndTheStartTreasuresExist()
    {
        // Compares the id sequences, so the two tables must list the heroes in the same order too.
        Assert.Equal(
            HeroRouGeDataManager.Instance.GetConfig()!.DataMap.Select(h => h.Id),
            HeroRouGeSelfDataManager.Instance.GetConfig()!.DataMap.Select(h => h.Id));
        Assert.NotNull(FaBaoJiChuDataManager.Instance.GetData(8001));
        Assert.NotNull(FaBaoJiChuDataManager.Instance.GetData(8005));
    }

    /// <summary>
    /// Sorts the path columns by how they are loaded. Hero records appear in both groups: their
    /// images and UI prefabs use full asset paths, while their character and room prefabs use
    /// resource paths. A new path column needs adding to the matching list to be checked.
    /// </summary>
    [Fact]
    public void AssetPathsFollowTheirLoadingKind()
    {
        // Catalogue assets go through the bundles and carry the full asset path.
        var catalogue = AudioDataManager.Instance.GetConfig()!.DataMap.Select(a => a.LoadPath)
            .Concat(EffectDataManager.Instance.GetConfig()!.DataMap.Select(e => e.PrefabPath))
            .Concat(QZGongFaJiChuDataManager.Instance.GetConfig()!.DataMap.Select(s => s.PrefabPath))
            .Concat(FaBaoJiChuDataManager.Instance.GetConfig()!.DataMap.SelectMany(f => new[] { f.PrefabPath, f.ImgPath }))
            .Concat(GuanKaAddDataManager.Instance.GetConfig()!.DataMap.Select(c => c.ImgPath))
            .Concat(GuanKaDataManager.Instance.GetConfig()!.DataMap.Select(g => g.ImgPath))
            .Concat(QZPropDataManager.Instance.GetConfig()!.DataMap.Select(p => p.ImgPath))
            .Concat(HeroRouGeSelfDataManager.Instance.GetConfig()!.DataMap.SelectMany(h => new[] { h.ImgPath, h.UIPrefabPath }));
        Assert.All(catalogue, p => Assert.StartsWith("Assets/", p));
        // Built-in resources are loaded by a path relative to the resources folder.
        var builtIn = QZMapDataManager.Instance.GetConfig()!.DataMap.Select(m => m.PrefabPath)
            .Concat(EnemyLoadJiChuDataManager.Instance.GetConfig()!.DataMap.Select(e => e.PrefabPath))
            .Concat(HeroRouGeSelfDataManager.Instance.GetConfig()!.DataMap.SelectMany(h => new[] { h.PrefabPath, h.PrefabRoomPath }));
        Assert.All(builtIn, p => Assert.StartsWith("Res/", p));
    }

    /// <summary>
    /// Turns a record name from the theory data into a lookup by id. A name without an arm throws,
    /// so a typing mistake is not mistaken for a missing record.
    /// </summary>
    private static object? Find(string record, int id) => record switch
    {
        nameof(GuanKaData) => GuanKaDataManager.Instance.GetData(id),
        nameof(HeroRouGeData) => HeroRouGeDataManager.Instance.GetData(id),
        nameof(HeroRouGeSelfData) => HeroRouGeSelfDataManager.Instance.GetData(id),
        nameof(FaBaoJiChuData) => FaBaoJiChuDataManager.Instance.GetData(id),
        nameof(GuanKaAddData) => GuanKaAddDataManager.Instance.GetData(id),
        nameof(QZGongFaJiChuData) => QZGongFaJiChuDataManager.Instance.GetData(id),
        nameof(QZPropData) => QZPropDataManager.Instance.GetData(id),
        nameof(QZMapData) => QZMapDataManager.Instance.GetData(id),
        nameof(EffectData) => EffectDataManager.Instance.GetData(id),
        nameof(AudioData) => AudioDataManager.Instance.GetData(id),
        nameof(QZLunHuiData) => QZLunHuiDataManager.Instance.GetData(id),
        _ => throw new ArgumentException(record),
    };

    /// <summary>
    /// The second argument is a count, not a last value; the two agree here because callers start
    /// at 1.
    /// </summary>
    private static List<int> Range(int first, int count) => Enumerable.Range(first, count).ToList();

    // "phase,value;phase,value": every entry must have two parts and a phase may appear once.
    private static Dictionary<int, int> PhaseEntries(string text, string at)
    {
        // "1,30;2,60" becomes {1: 30, 2: 60}. A trailing semicolon fails, since it leaves an empty
        // entry with one part, and a number that is not an int throws from int.Parse.
        var map = new Dictionary<int, int>();
        foreach (string entry in text.Split(';'))
        {
            string[] parts = entry.Split(',');
            Assert.True(parts.Length == 2, $"{at}: entry '{entry}' of '{text}'");
            Assert.True(map.TryAdd(int.Parse(parts[0]), int.Parse(parts[1])), $"{at}: repeated phase in '{text}'");
        }
        return map;
    }

    /// <summary>
    /// Returns only the difficulty numbers, in text order; the three coefficients of each entry are
    /// checked to be non-negative and then dropped. A repeated difficulty is not rejected here but
    /// stays in the list, where the caller's comparison with 1..NanDuMax catches it.
    /// </summary>
    private static List<int> Coefficients(string text, string at)
    {
        var levels = new List<int>();
        foreach (string entry in text.Split(';'))
        {
            string[] parts = entry.Split(',');
            Assert.True(parts.Length == 2, $"{at}: entry '{entry}' of '{text}'");
            float[] c = parts[1].Split('/').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            Assert.True(c.Length == 3 && c.All(v => v >= 0), $"{at}: coefficients '{entry}'");
            levels.Add(int.Parse(parts[0]));
        }
        return levels;
    }
}
