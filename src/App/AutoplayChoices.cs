using System.Globalization;
using QZ.Client.data.tables;
using QZ.Client.run;
using QZ.Client.stage;

namespace QZ.App;

/// The card and boss reward windows of an autoplay run. Offers are drawn when the game opens a
/// window (so a replay draws them at the same point); the pick arrives as the next tick's
/// choice byte: 1 to 3 take a card, 4 to 6 buy a boss reward, 7 closes the reward window.
public sealed class AutoplayChoices
{
    public const byte CloseRewards = 7;

    private readonly Queue<List<(int Id, int Quality)>> cards = new();
    private List<(int Id, int Quality)>? rewards;

    public int CardsTaken { get; private set; }

    public int RewardsBought { get; private set; }

    /// The level-up window: three cards, each at a quality drawn by the hero's luck.
    public void OnLevelUp(int level) => cards.Enqueue(Offer());

    /// The boss reward window.
    public void OnBossRewards() => rewards = Offer();

    /// The bot's pick by its policy, or 0 when no window is open.
    public byte NextChoice()
    {
        if (cards.Count > 0)
        {
            return 1;
        }

        if (rewards == null)
        {
            return 0;
        }

        int stones = QZAGuanKaManager.Instance.lvJingShiLv;
        for (int i = 0; i < rewards.Count; i++)
        {
            if (QZAGuanKaShengJiManager.Instance.GetLv(rewards[i].Quality) <= stones)
            {
                return (byte)(4 + i);
            }
        }
        return CloseRewards;
    }

    /// Applies a pick, from the bot or a replay; a pick for a window that is not open is ignored.
    public void Apply(byte choice)
    {
        if (choice is >= 1 and <= 3 && cards.Count > 0)
        {
            var offer = cards.Dequeue();
            if (choice - 1 < offer.Count && Amount(offer[choice - 1]) is int amount)
            {
                QZAGuanKaShengJiManager.Instance.SetOnGuanKaAddClick(offer[choice - 1].Id, offer[choice - 1].Quality, amount);
                CardsTaken++;
            }
        }
        else if (choice is >= 4 and <= 6 && rewards != null)
        {
            int i = choice - 4;
            if (i < rewards.Count && Amount(rewards[i]) is int amount
                && QZAGuanKaShengJiManager.Instance.SetOnGuanKaBossAddClick(rewards[i].Id, rewards[i].Quality, amount))
            {
                RewardsBought++;
                rewards.RemoveAt(i);
            }
        }
        else if (choice == CloseRewards)
        {
            rewards = null;
        }
    }

    private static List<(int Id, int Quality)> Offer()
    {
        var treasures = QZHeroRouGeFaBaoManager.Instance;
        var offer = new List<(int, int)>(3);
        foreach (int id in treasures.GetAdd3ShuXing())
        {
            offer.Add((id, treasures.GetPingZhiByHeroLuckyLv()));
        }

        return offer;
    }

    private static int? Amount((int Id, int Quality) card)
    {
        string[]? parts = GuanKaAddDataManager.Instance.GetData(card.Id)?.AddStr.Split(',');
        if (parts == null || card.Quality < 1 || card.Quality > parts.Length)
        {
            return null;
        }

        return int.TryParse(parts[card.Quality - 1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : null;
    }
}
