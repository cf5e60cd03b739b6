/*
 * Plays a stage several times and compares digests of its state, one taken after each second's
 * worth of ticks. Play builds a fresh rig for each run, seeds the world's random numbers, loads
 * the hero and the stage, and moves time through a lockstep clock at the frame rate asked for.
 * Input comes from a fixed script or from a parsed recording. The runs use the same shared
 * managers, so they have to follow one another, each cleaning up its pools.
 */
using System.Numerics;
using QZ.Client.run.replay;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.stage;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.run.replay;

/// The same stage, seed and inputs, shown at different frame rates, pass through the same
/// state every second; another seed does not.
[Collection(SharedStateCollection.Name)]
public sealed class StageDeterminismTests(GameTableFixture tables)
{
    private const int Seconds = 40;

    [Theory]
    [InlineData(30, 144)]
    [InlineData(60, 75)]
    public void SameSeedAndInputsGiveTheSameStateEverySecondAtAnyFrameRate(int fpsA, int fpsB)
    {
        List<string> a = Play(seed: 11, fps: fpsA);
        List<string> b = Play(seed: 11, fps: fpsB);

        Assert.Equal(Seconds, a.Count);
        for (int s = 0; s < Seconds; s++)
        {
            // Comparing second by second names the first moment at which the runs differ, which
            // narrows the search for the cause.
            Assert.True(a[s] == b[s], $"the runs part at second {s + 1}");
        }
    }

    [Fact]
    public void AnotherSeedPlaysAnotherStage()
    {
        List<string> a = Play(seed: 11, fps: 60);
        List<string> b = Play(seed: 12, fps: 60);

        // Only the last state is compared, since two seeds may still agree early in the stage.
        Assert.NotEqual(a[^1], b[^1]);
    }

    [Fact]
    public void RecordedInputsReplayToTheSameStates()
    {
        var recorder = new ReplayRecorder();
        List<string> played = Play(seed: 5, fps: 144, recorder: recorder);
        // The recording is written out and parsed again, so a value lost in the file format would
        // show up as a different state. It is also replayed at another frame rate than it was
        // played at.
        ReplayFile file = ReplayFile.Parse(recorder.Finish(7001, 1, 7001, 5, new byte[32], 50, default(QZ.Engine.Time.WorldClock) with { TimeScale = 1 }).Write());
        List<string> replayed = Play(seed: 5, fps: 30, input: new ReplayStageInput(file));

        Assert.Equal(played, replayed);
    }

    // A walk that turns every few seconds, as a scripted player would.
    private sealed class Script : IStageInput
    {
        public (sbyte X, sbyte Y) Axis(int tick)
        {
            // The division is between integers, so the angle changes in steps: ticks 0 to 149 give
            // 0, ticks 150 to 299 give 1.3 radians. The axis depends on the tick alone, never on
            // the frame rate.
            double angle = tick / 150 * 1.3;
            return (ReplayRecorder.Quantise((float)Math.Cos(angle)), ReplayRecorder.Quantise((float)Math.Sin(angle) * 0.7f));
        }

        public bool TakeChoice(int tick, bool stopped, out byte choice)
        {
            choice = 0;
            return false;
        }
    }

    private List<string> Play(int seed, int fps, ReplayRecorder? recorder = null, IStageInput? input = null)
    {
        using var rig = new StageRig(tables);
        PickupTests.AddTemplates(rig.Objects);
        // Pooled pickups outlive a rig, so they are cleared before and after the run; leftovers
        // could make one run differ from the next.
        PickupTests.ClearPickupPools();
        try
        {
            // The seed is set before the hero and the stage load, so that random draws made while
            // loading repeat as well.
            rig.World.Random.Reseed(seed);
            var hero = rig.LoadHero();
            rig.Stage.SetCurIdAndNanDu(7001, 1);
            rig.Stage.InitGuanKa(StageRig.Record());
            Assert.True(rig.Stage.isFighting);
            var driver = rig.World.Create("input").AddComponent<StageInputMono>();
            driver.hero = hero;
            driver.source = input ?? new Script();
            driver.recorder = recorder;
            rig.World.Create("strike").AddComponent<StandInStrike>().hero = hero.Transform;

            var digests = new List<string>();
            // Rounded because the reciprocal of the tick length may come out just below a whole
            // number, which the cast alone would cut down by one.
            int ticksPerSecond = (int)Math.Round(1 / rig.World.Time.FixedDelta);
            var clock = new LockstepClock(rig.World)
            {
                AfterStep = steps =>
                {
                    // Digests are tied to the number of steps and not to frames, so they fall on
                    // the same ticks at each frame rate.
                    if (steps % ticksPerSecond == 0)
                    {
                        digests.Add(StageDigest.Compute());
                    }
                },
            };
            // A frame is far shorter than a second, so one Advance adds at most one digest and the
            // loop ends with exactly the number wanted.
            while (digests.Count < Seconds)
            {
                clock.Advance(1.0 / fps);
            }

            return digests;
        }
        finally
        {
            PickupTests.ClearPickupPools();
        }
    }

    /// What the treasures will do: the nearest enemy in reach is hit twice a second.
    private sealed class StandInStrike : Component
    {
        public Transform? hero;
        private int ticks;

        protected override void FixedTick()
        {
            // Acts on each 25th tick. Ticks without a hero are not counted, as the first test ends
            // the condition.
            if (hero == null || ++ticks % 25 != 0)
            {
                return;
            }

            var target = QZEnemyManager.Instance.GetAFightTargetSelect(hero, 1);
            if (target?.Owner.GetComponent<EnemyMono>() is { isDead: false } enemy && Vector3.Distance(target.Position, hero.Position) < 6)
            {
                enemy.ShouShang(15);
            }
        }
    }
}
