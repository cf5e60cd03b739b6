/*
 * Runs the stage's choice component in a bare world, without a real stage, and watches how it
 * stops and resumes time. Choices are raised by invoking the managers' events, and answered either
 * directly through Apply or through the Picks queue, which the component asks during a frame.
 * Ticker counts fixed ticks, gives the component its tick number and can raise a level-up in the
 * middle of a frame. The managers are shared instances, so the constructor and Dispose bring their
 * state back to a known point.
 */
using QZ.Client.run;
using QZ.Client.run.replay;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Engine;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.run.replay;

/// The stage's choices: one opened inside a fixed tick stops the stage in that tick, picks are
/// taken only in a frame that stood still from its start, a refused purchase keeps the rewards
/// open, closing the rewards offers a treasure while a slot is free, and choices that come
/// together open one after the other.
[Collection(SharedStateCollection.Name)]
public sealed class StageChoicesTests : IDisposable
{
    private readonly World world = new(new WorldOptions());
    private readonly Picks picks = new();
    private readonly StageChoices choices;
    private readonly Ticker ticker;

    /// <summary>
    /// The input, the recorder and the hook are in place before any test raises an event. The
    /// tables come first, since cards and treasures are looked up in them.
    /// </summary>
    public StageChoicesTests(GameTableFixture tables)
    {
        tables.Install();
        world.MakeCurrent();
        var owner = world.Create("run");
        choices = owner.AddComponent<StageChoices>();
        choices.input = picks;
        choices.recorder = new ReplayRecorder();
        choices.Hook();
        ticker = owner.AddComponent<Ticker>();
        choices.nextTick = () => ticker.Ticks;
        // Takes away as many green stones as the shared manager still holds, which leaves none and
        // makes the first reward too dear.
        QZAGuanKaManager.Instance.ReduceLvLingShi(QZAGuanKaManager.Instance.lvJingShiLv);
    }

    public void Dispose()
    {
        // Unhook comes first so that the shared managers no longer call this component; the hero
        // and the stop flag would otherwise carry over into the next test.
        choices.Unhook();
        QZHeroRouGeManager.Instance.objHero = null;
        QZXiTongManager.Instance.SetIsStop(false);
    }

    [Fact]
    public void ALevelUpInATickStopsTheStageThereAndThePickWaitsForAStillFrame()
    {
        FakeHeroFaBao.RunHero(world, 8001, 0, 0, 0);
        world.Step(0.02);
        // The level-up falls in the very next tick, which is the first of those due in the long
        // frame below.
        ticker.LevelUpAt = ticker.Ticks + 1;
        picks.Waiting.Enqueue(2);

        // Five ticks are due in this frame; the first opens the cards and the rest wait.
        world.Step(0.1);
        Assert.Equal(StageChoices.Kind.Cards, choices.Open);
        Assert.Equal(ticker.LevelUpAt, ticker.Ticks);
        Assert.True(QZXiTongManager.Instance.IsStopXiTong);
        // The pick was queued before the cards opened, yet it is still there: this frame did not
        // start stopped, so it was not taken.
        Assert.Single(picks.Waiting);

        // This frame stands still from its start, so the pick is taken. No tick runs in it, even
        // though time is released again by its end.
        world.Step(0.1);
        Assert.Equal(StageChoices.Kind.None, choices.Open);
        Assert.Equal(1, choices.CardsTaken);
        Assert.Equal(1f, world.Time.TimeScale);
        Assert.Equal(ticker.LevelUpAt, ticker.Ticks);
        world.Step(0.02);
        // Four ticks were held back from the first long frame and this 0.02 s frame adds one, so
        // five run now. The frame that stood still adds none.
        Assert.Equal(ticker.LevelUpAt + 5, ticker.Ticks);
    }

    [Fact]
    public void RewardsStayOpenWhenTooPoorAndATreasureFollowsWhileASlotIsFree()
    {
        var hero = FakeHeroFaBao.RunHero(world, 8001, 0, 0, 0);
        QZAGuanKaManager.Instance.AcOnBoosKuangHuan?.Invoke();
        Assert.Equal(StageChoices.Kind.BossRewards, choices.Open);

        Assert.False(choices.Apply(StageChoice.FirstReward));
        Assert.Equal(StageChoices.Kind.BossRewards, choices.Open);
        Assert.True(choices.Apply(StageChoice.CloseRewards));
        Assert.Equal(StageChoices.Kind.Treasures, choices.Open);
        Assert.InRange(choices.Treasures.Count, 1, 3);
        // A treasure the hero already carries is not offered.
        Assert.DoesNotContain(8001, choices.Treasures);

        int offered = choices.Treasures[0];
        Assert.True(choices.Apply(StageChoice.FirstTreasure));
        // The treasure goes into the first free slot, here index 1, and leaves the others as they
        // were.
        Assert.Equal([8001, offered, 0, 0], hero.allFaBaoMap);
        Assert.Equal(StageChoices.Kind.None, choices.Open);

        // With all four slots taken, closing the rewards ends the choice without offering a
        // treasure.
        hero.Slots = new QZ.Client.run.FaBaoSlots([8001, 8002, 8003, 8004]);
        QZAGuanKaManager.Instance.AcOnBoosKuangHuan?.Invoke();
        Assert.True(choices.Apply(StageChoice.CloseRewards));
        Assert.Equal(StageChoices.Kind.None, choices.Open);
    }

    [Fact]
    public void ChoicesThatComeTogetherOpenOneAfterTheOther()
    {
        // All four slots are filled so that closing the rewards leads straight to the waiting
        // cards and not to a treasure.
        FakeHeroFaBao.RunHero(world, 8001, 8002, 8003, 8004);
        var exp = QZHeroRouGeShengJiManager.Instance;
        QZAGuanKaManager.Instance.AcOnBoosKuangHuan?.Invoke();
        exp.AcOnJingYanlvShengJi?.Invoke(2);
        exp.AcOnJingYanlvShengJi?.Invoke(3);
        var seen = new List<StageChoices.Kind> { choices.Open };

        // The rewards are in front, so a card pick is refused and the queue stays as it is.
        Assert.False(choices.Apply(StageChoice.FirstCard));
        // Closing the rewards opens the cards for level 2, the first card opens those for level 3,
        // and pick 3 closes the last. With the kind seen at the start, that makes four entries.
        foreach (byte pick in new[] { StageChoice.CloseRewards, StageChoice.FirstCard, (byte)3 })
        {
            Assert.True(choices.Apply(pick));
            seen.Add(choices.Open);
        }

        Assert.Equal([StageChoices.Kind.BossRewards, StageChoices.Kind.Cards, StageChoices.Kind.Cards, StageChoices.Kind.None], seen);
        Assert.Equal(2, choices.CardsTaken);
        Assert.Equal(1f, world.Time.TimeScale);
    }

    /// The debug key's forced end also ends a stage that stands still for its cards.
    [Fact]
    public void AForcedEndEndsAStageStandingStillForAChoice()
    {
        FakeHeroFaBao.RunHero(world, 8001, 0, 0, 0);
        var ends = new List<bool>();
        QZAGuanKaManager.Instance.AcOnGameOver += ends.Add;
        QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi?.Invoke(2);
        // The stage already stands still when the next frame starts, so a single step is enough
        // for the forced win to be taken.
        picks.Waiting.Enqueue(StageChoice.ForceWin);

        world.Step(0.02);

        // Both method groups name Add on the same list, so the delegates are equal and this
        // removes the handler added above.
        QZAGuanKaManager.Instance.AcOnGameOver -= ends.Add;
        Assert.Equal([true], ends);
        Assert.Equal(StageChoices.Kind.None, choices.Open);
        Assert.True(choices.ForcedEnd);
    }

    private sealed class Picks : IStageInput
    {
        public Queue<byte> Waiting { get; } = new();

        public (sbyte X, sbyte Y) Axis(int tick) => (0, 0);

        public bool TakeChoice(int tick, bool stopped, out byte choice)
        {
            choice = 0;
            // While the stage runs, the queue is not touched, so a pick waits instead of being
            // lost. With an empty queue the result is false and the choice stays 0.
            return stopped && Waiting.TryDequeue(out choice);
        }
    }

    // Counts the stage's ticks and raises a level-up inside the one asked for.
    private sealed class Ticker : Component
    {
        public int Ticks;
        /// <summary>
        /// Counting starts at 1, so -1 matches no tick and the ticker raises nothing until a test
        /// sets this.
        /// </summary>
        public int LevelUpAt = -1;

        protected override void FixedTick()
        {
            if (++Ticks == LevelUpAt)
            {
                QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi?.Invoke(2);
            }
        }
    }
}
