using System.Globalization;
using QZ.Client.data.tables;
using QZ.Client.stage;
using QZ.Engine.Scene;

namespace QZ.Client.run.replay;

/// What the stage stops for: level-up cards, boss rewards and the treasure pick that follows
/// them. A choice opens inside the fixed tick that caused it (its offer drawn there from the
/// run's random source) and stops the stage at once; picks are taken only at the end of a frame
/// that stood still, and the stage runs again when nothing is left to choose. So a run plays the
/// same whoever picks and however long they take: the player, the bot or a replay.
public sealed class StageChoices : Component
{
    public enum Kind
    {
        None,
        Cards,
        BossRewards,
        Treasures,
    }

    /// Most picks taken in one frame; a source that keeps offering refused picks cannot hang it.
    public const int MaxPicksPerFrame = 16;

    private readonly Queue<Kind> waiting = new();
    private readonly List<Card> cards = [];
    private readonly List<int> treasures = [];
    private bool hooked;

    /// A card or reward on offer: its id, quality and the amount it adds.
    public readonly record struct Card(int Id, int Quality, int Amount);

    public IStageInput? input;

    public ReplayRecorder? recorder;

    /// Tick number of the next fixed tick (the stage's input counts them).
    public Func<int>? nextTick;

    /// Raised when a choice opens or closes.
    public event Action? Changed;

    public Kind Open { get; private set; }

    /// How many choices have opened so far; tells one window from the next of the same kind.
    public int Openings { get; private set; }

    public IReadOnlyList<Card> Cards => cards;

    public IReadOnlyList<int> Treasures => treasures;

    public int CardsTaken { get; private set; }

    public int RewardsBought { get; private set; }

    public int TreasuresTaken { get; private set; }

    /// Whether a debug key ended the stage while it stood still.
    public bool ForcedEnd { get; private set; }

    /// Listens to the stage's level-ups and boss rewards.
    public void Hook()
    {
        if (hooked)
        {
            return;
        }

        QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi += OnLevelUp;
        QZAGuanKaManager.Instance.AcOnBoosKuangHuan += OnBossRewards;
        QZAGuanKaManager.Instance.AcOnGameOver += OnGameOver;
        hooked = true;
    }

    public void Unhook()
    {
        if (!hooked)
        {
            return;
        }

        QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi -= OnLevelUp;
        QZAGuanKaManager.Instance.AcOnBoosKuangHuan -= OnBossRewards;
        QZAGuanKaManager.Instance.AcOnGameOver -= OnGameOver;
        hooked = false;
    }

    /// Applies a pick for the open choice; false (and nothing changes) when it does not fit it.
    public bool Apply(byte choice)
    {
        // A debug key's forced end also ends a stage that stands still for a choice.
        if (StageChoice.IsForcedEnd(choice))
        {
            ForcedEnd = true;
            StageChoice.ForceEnd(recorder, choice);
            return true;
        }

        bool done = Open switch
        {
            Kind.Cards => PickCard(choice),
            Kind.BossRewards => PickReward(choice),
            Kind.Treasures => PickTreasure(choice),
            _ => false,
        };
        if (done)
        {
            recorder?.Choice(choice);
        }

        return done;
    }

    protected override void LateTick()
    {
        // Only a frame that stood still from its start: then nothing of the stage ran in it, and
        // a pick lands between the same two ticks whichever frame it is made in.
        if (Open == Kind.None || input == null || World!.Time.FrameDelta != 0 || World.Time.TimeScale != 0)
        {
            return;
        }

        int tick = nextTick?.Invoke() ?? 0;
        for (int i = 0; i < MaxPicksPerFrame && Open != Kind.None && input.TakeChoice(tick, stopped: true, out byte choice); i++)
        {
            Apply(choice);
        }
    }

    protected override void OnDestroy() => Unhook();

    private void OnLevelUp(int level) => Enqueue(Kind.Cards);

    private void OnBossRewards() => Enqueue(Kind.BossRewards);

    private void OnGameOver(bool win)
    {
        waiting.Clear();
        cards.Clear();
        treasures.Clear();
        if (Open != Kind.None)
        {
            Open = Kind.None;
            Changed?.Invoke();
        }
    }

    private void Enqueue(Kind kind)
    {
        waiting.Enqueue(kind);
        if (Open == Kind.None)
        {
            Next();
        }
    }

    private bool PickCard(byte choice)
    {
        int i = choice - StageChoice.FirstCard;
        if (i < 0 || i >= Math.Min(3, cards.Count))
        {
            return false;
        }

        Card card = cards[i];
        QZAGuanKaShengJiManager.Instance.SetOnGuanKaAddClick(card.Id, card.Quality, card.Amount);
        CardsTaken++;
        Next();
        return true;
    }

    private bool PickReward(byte choice)
    {
        if (choice == StageChoice.CloseRewards)
        {
            AfterRewards();
            return true;
        }

        int i = choice - StageChoice.FirstReward;
        if (i < 0 || i >= Math.Min(3, cards.Count))
        {
            return false;
        }

        Card card = cards[i];
        // Too few green stones: nothing is bought and the rewards stay open.
        if (!QZAGuanKaShengJiManager.Instance.SetOnGuanKaBossAddClick(card.Id, card.Quality, card.Amount))
        {
            return false;
        }

        RewardsBought++;
        AfterRewards();
        return true;
    }

    private bool PickTreasure(byte choice)
    {
        if (choice == StageChoice.CloseTreasures)
        {
            Next();
            return true;
        }

        int i = choice - StageChoice.FirstTreasure;
        if (i < 0 || i >= Math.Min(3, treasures.Count) || !QZHeroRouGeFaBaoManager.Instance.AddFaBao(treasures[i]))
        {
            return false;
        }

        TreasuresTaken++;
        Next();
        return true;
    }

    // The treasure pick follows the boss rewards while the hero has a free slot.
    private void AfterRewards()
    {
        Open = Kind.None;
        if (!OfferTreasures())
        {
            Next();
        }
    }

    /// Opens the next waiting choice, or lets the stage run again.
    private void Next()
    {
        cards.Clear();
        treasures.Clear();
        while (waiting.Count > 0)
        {
            Kind kind = waiting.Dequeue();
            if (OfferCards(kind))
            {
                return;
            }
        }
        Open = Kind.None;
        Stop(false);
        Changed?.Invoke();
    }

    private bool OfferCards(Kind kind)
    {
        var faBao = QZHeroRouGeFaBaoManager.Instance;
        cards.Clear();
        foreach (int id in faBao.GetAdd3ShuXing())
        {
            int quality = faBao.GetPingZhiByHeroLuckyLv();
            if (GuanKaAddDataManager.Instance.GetData(id) is { } data)
            {
                cards.Add(new Card(id, quality, Amount(data.AddStr, quality)));
            }
        }
        if (cards.Count == 0)
        {
            return false;
        }

        Show(kind);
        return true;
    }

    private bool OfferTreasures()
    {
        treasures.Clear();
        List<int>? slots = QZHeroRouGeFaBaoManager.Instance.GetFaBaoMap();
        if (slots == null || !slots.Contains(0))
        {
            return false;
        }

        var free = new List<FaBaoJiChuData>();
        foreach (FaBaoJiChuData? data in FaBaoJiChuDataManager.Instance.GetConfig()?.DataMap ?? [])
        {
            if (data != null && !slots.Contains(data.Id))
            {
                free.Add(data);
            }
        }
        if (free.Count == 0)
        {
            return false;
        }

        // Every free treasure gets its draw, in table order, so the offer is the same each time.
        foreach (FaBaoJiChuData data in free.OrderBy(_ => World!.Random.Range(0, 1000)).Take(3))
        {
            treasures.Add(data.Id);
        }
        cards.Clear();
        Show(Kind.Treasures);
        return true;
    }

    private void Show(Kind kind)
    {
        Open = kind;
        Openings++;
        Stop(true);
        Changed?.Invoke();
    }

    private void Stop(bool stop)
    {
        World!.Time.TimeScale = stop ? 0 : 1;
        QZXiTongManager.Instance.SetIsStop(stop);
    }

    /// The card's amount at its quality; 0 when the table's text has none.
    public static int Amount(string addStr, int quality)
    {
        string[] amounts = addStr.Split(',');
        return quality >= 1 && quality <= amounts.Length
            && int.TryParse(amounts[quality - 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int a) ? a : 0;
    }
}
