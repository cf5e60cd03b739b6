/*
 * Checks when a World calls the hooks of its systems and what it does when one throws. Components
 * and systems write to one shared Journal, so the order of its entries is the order of the calls.
 * The tests add systems, step the world by 0.02 s, the length of one fixed tick, and read the
 * journal back.
 */
using QZ.Engine.Scene;
using QZ.Engine.Systems;

namespace QZ.Engine.Tests.Systems;

public class WorldSystemTests
{
    private sealed class Journal : List<string> { }

    private sealed class Ticker : Component
    {
        /// <summary>
        /// Set straight after AddComponent; a tick before that would hit null.
        /// </summary>
        public Journal Journal = null!;

        protected override void FixedTick() => Journal.Add("component.Fixed");
        protected override void FrameTick() => Journal.Add("component.Frame");
        protected override void LateTick() => Journal.Add("component.Late");
    }

    private sealed class Recorder(string name, int order, Journal journal, bool fail = false) : WorldSystem
    {
        public override int Order => order;

        protected override void FixedStep(float dt) => Note("Fixed");
        protected override void FrameStep(float dt) => Note("Frame");
        protected override void LateStep(float dt) => Note("Late");
        protected override void EndOfFrame() => Note("End");

        private void Note(string hook)
        {
            // Written before the throw, so a failing system still leaves its entry.
            journal.Add($"{name}.{hook}");
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        }
    }

    private sealed class Late(string n, int o, Journal j) : WorldSystem
    {
        public override int Order => o;
        protected override void FrameStep(float dt) => j.Add(n);
    }

    [Fact]
    public void SystemsRunAfterTheComponentsOfEachPassInAscendingOrder()
    {
        var world = new World();
        var journal = new Journal();
        world.Create("a").AddComponent<Ticker>().Journal = journal;
        // Added against their Order values: a, at -5, must still come before b, at 10, in the
        // frame pass.
        world.AddSystem(new Recorder("b", 10, journal));
        world.AddSystem(new Late("a", -5, journal));
        world.Step(0.02);
        // Drops the first step's entries so that the list compared holds one frame.
        journal.Clear();
        world.Step(0.02);

        Assert.Equal(
            ["component.Fixed", "b.Fixed", "component.Frame", "a", "b.Frame", "component.Late", "b.Late", "b.End"],
            journal);
    }

    [Fact]
    public void AFailingSystemIsLoggedAndTheOthersStillRun()
    {
        var world = new World();
        var journal = new Journal();
        world.AddSystem(new Recorder("bad", 0, journal, fail: true));
        world.AddSystem(new Late("after", 1, journal));
        world.Step(0.02);

        Assert.Contains("after", journal);
        Assert.Contains(world.Memory().Entries, e => e.Message.Contains("Recorder.FrameStep failed"));
        // A second Late is refused although its name and order differ from the first.
        Assert.Throws<InvalidOperationException>(() => world.AddSystem(new Late("twice", 0, journal)));
    }
}
