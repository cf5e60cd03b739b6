/*
 * Checks how AnimationState plays, queues, mixes and reports animations, using the small fixture
 * skeleton whose values can be worked out by hand. A test sets or queues entries on a track, moves
 * time on with Update, then reads the current entry or the journal of notifications. Where the
 * pose itself matters, Apply must follow Update, and UpdateWorldTransform must follow Apply,
 * before a bone is read. Expected times rest on the fixture's lengths: Walk 1 s, Attack 0.5 s,
 * Idle 2 s.
 */
using QZ.Engine.Animation;
using QZ.Engine.Logging;

namespace QZ.Engine.Tests.Animation;

public class AnimationStateTests
{
    private readonly SkeletonData data = SkeletonFixture.Load();
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the journal starts empty and
    /// needs no clearing.
    /// </summary>
    private readonly List<string> journal = new();

    /// <summary>
    /// Subscribes the journal before the caller can add handlers. Delegates run in subscription
    /// order, so a notification is written down before a test's own handler reacts to it.
    /// </summary>
    private AnimationState Journaled()
    {
        var a = new AnimationState(data);
        a.Start += e => journal.Add($"start {e.AnimationName}");
        a.End += e => journal.Add($"end {e.AnimationName}");
        a.Complete += e => journal.Add($"complete {e.AnimationName}");
        a.Event += (e, ev) => journal.Add($"event {ev.Name} {ev.String} {ev.Int}");
        return a;
    }

    /// <summary>
    /// Splits the time into equal updates, so that loop ends and event keys are crossed one by one.
    /// The steps used here, 0.25 and 0.125, are exact in binary and add up without rounding error.
    /// </summary>
    private static void Steps(AnimationState a, int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            a.Update(dt);
        }
    }

    [Fact]
    public void LoopingAnimationCompletesOnEveryLoopAndFiresItsEventsEachTime()
    {
        var a = Journaled();
        a.SetAnimation(0, "Walk", loop: true);
        Steps(a, 10, 0.25f); // 2.5 s of a 1 s loop
        // Walk keys its events at 0.25 and 0.75. The first takes its string "left" from the
        // event's declaration, the second overrides it with "right", and both keep the declared
        // int 1.
        Assert.Equal(
        [
            "start Walk",
            "event step left 1", "event step right 1", "complete Walk",
            "event step left 1", "event step right 1", "complete Walk",
            "event step left 1",
        ], journal);
        // 2.5 s of track time wraps to 0.5 s within the 1 s loop.
        Assert.Equal(0.5f, a.GetCurrent(0)!.AnimationTime, 4);
    }

    [Fact]
    public void OneShotCompletesOnceAndHoldsItsLastPose()
    {
        var a = Journaled();
        a.SetAnimation(0, "Attack", loop: false);
        // Runs 1 s, twice Attack's 0.5 s. The time must stop at 0.5 and the further updates must
        // not report completion again.
        Steps(a, 8, 0.125f);
        Assert.Equal(["start Attack", "complete Attack"], journal);
        Assert.Equal(0.5f, a.GetCurrent(0)!.AnimationTime);
    }

    [Fact]
    public void QueuedAnimationStartsWhenTheCurrentOneCompletesAndCarriesTheOvershoot()
    {
        var a = Journaled();
        a.SetAnimation(0, "Attack", loop: false);
        // With a delay of 0 the entry waits for the current one to complete instead of replacing
        // it at once.
        a.AddAnimation(0, "Walk", loop: true, delay: 0);
        a.Update(0.4f);
        Assert.Equal("Attack", a.GetCurrent(0)!.AnimationName);
        a.Update(0.2f);
        var walk = a.GetCurrent(0)!;
        Assert.Equal("Walk", walk.AnimationName);
        // 0.4 + 0.2 = 0.6 s, which is 0.1 s past the end of Attack. Walk starts with that
        // remainder, so chained animations lose no time.
        Assert.Equal(0.1f, walk.TrackTime, 4);
        Assert.Equal(["start Attack", "complete Attack", "end Attack", "start Walk"], journal);
    }

    [Fact]
    public void AnimationQueuedAfterAFinishedOneShotStartsOnTheNextUpdate()
    {
        var a = new AnimationState(data);
        a.SetAnimation(0, "Attack", loop: false);
        // Attack has completed before Idle is queued, so no further completion will come to
        // trigger the switch. The queue has to be checked against the finished entry as well.
        a.Update(1f);
        a.AddAnimation(0, "Idle", loop: true, delay: 0);
        a.Update(0.1f);
        Assert.Equal("Idle", a.GetCurrent(0)!.AnimationName);
    }

    [Fact]
    public void QueuedAnimationWithDelayCountsFromThePreviousStart()
    {
        var a = new AnimationState(data);
        a.SetAnimation(0, "Idle", loop: true);
        a.AddAnimation(0, "Attack", loop: false, delay: 0.75f);
        a.Update(0.5f);
        Assert.Equal("Idle", a.GetCurrent(0)!.AnimationName);
        a.Update(0.5f);
        Assert.Equal("Attack", a.GetCurrent(0)!.AnimationName);
        // Idle started at 0 and Attack is due at 0.75, so at 1.0 s it has already run 0.25 s. Idle
        // lasts 2 s, so the switch does not wait for its loop to end.
        Assert.Equal(0.25f, a.GetCurrent(0)!.TrackTime, 4);
    }

    [Fact]
    public void SetAnimationEndsTheCurrentEntryAndDropsTheQueue()
    {
        var a = Journaled();
        a.SetAnimation(0, "Idle", loop: true);
        a.AddAnimation(0, "Attack", loop: false, delay: 0);
        a.Update(0.1f);
        a.SetAnimation(0, "Walk", loop: true);
        // Runs far past the 2 s end of Idle, where the queued Attack would have begun had it
        // survived.
        a.Update(5f);
        Assert.DoesNotContain("start Attack", journal);
        // Only the first three lines are compared, because Walk adds its own events and
        // completions during the 5 s.
        Assert.Equal(["start Idle", "end Idle", "start Walk"], journal.Take(3));
    }

    [Fact]
    public void MixingAtMidMixAveragesTheTwoPoses()
    {
        var skeleton = new Skeleton(data);
        var a = new AnimationState(data) { DefaultMix = 0.2f };
        a.SetAnimation(0, "Idle", loop: true); // body +30° over its 90° setup
        a.Update(0.1f);
        a.SetAnimation(0, "Attack", loop: false); // stepped: body +0° until 0.5 s
        a.Update(0.1f);
        a.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Assert.Equal(0.5f, a.GetCurrent(0)!.MixTime / a.GetCurrent(0)!.MixDuration, 4);
        // Half of the 0.2 s mix has passed: Idle gives 90 + 30 = 120°, Attack still holds 90°, and
        // the average is 105°.
        Assert.Equal(105f, skeleton.GetBoneRotation("body"), 3);
        a.Update(0.1f);
        a.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        // The mix is now complete at 0.2 s, so the outgoing entry is released and Attack alone
        // sets the pose.
        Assert.Null(a.GetCurrent(0)!.MixingFrom);
        Assert.Equal(90f, skeleton.GetBoneRotation("body"), 3);
    }

    [Fact]
    public void PerPairMixTimeOverridesTheDefault()
    {
        var a = new AnimationState(data) { DefaultMix = 0.2f };
        a.SetMix("Idle", "Walk", 0.5f);
        a.SetAnimation(0, "Idle", loop: true);
        a.Update(0.1f);
        Assert.Equal(0.5f, a.SetAnimation(0, "Walk", true)!.MixDuration);
        a.Update(0.1f);
        // The pair has a direction: Idle to Walk uses 0.5, while Walk back to Idle has no time of
        // its own and falls back to the default.
        Assert.Equal(0.2f, a.SetAnimation(0, "Idle", true)!.MixDuration);
    }

    [Fact]
    public void TimeScalesMultiply()
    {
        var a = new AnimationState(data) { TimeScale = 2f };
        var e = a.SetAnimation(0, "Walk", loop: true)!;
        e.TimeScale = 0.5f;
        a.Update(0.3f);
        // 0.3 s × 2 for the state × 0.5 for the entry = 0.3 s.
        Assert.Equal(0.3f, e.TrackTime, 4);
        a.TimeScale = 0;
        a.Update(1f);
        Assert.Equal(0.3f, e.TrackTime, 4);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void ABrokenTimeScaleHoldsTheEntryInsteadOfCorruptingIt(float scale)
    {
        var a = new AnimationState(data);
        var e = a.SetAnimation(0, "Walk", loop: true)!;
        a.Update(0.25f);
        e.TimeScale = scale;
        a.Update(0.25f);
        // The time reached before the bad scale is kept exactly. One NaN added to it would stay in
        // the track time for good.
        Assert.Equal(0.25f, e.TrackTime);
    }

    [Fact]
    public void AHigherTrackOverridesTheBonesItKeys()
    {
        var skeleton = new Skeleton(data);
        var a = new AnimationState(data);
        a.SetAnimation(0, "Walk", loop: true);
        a.SetAnimation(1, "Idle", loop: true);
        a.Update(0.5f);
        a.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        // body from Idle (+30°); the arm's slide from Walk stays (0.5 + 0.5 along the body).
        Assert.Equal(120f, skeleton.GetBoneRotation("body"), 3);
        // The arm sits 0.5 + 0.5 = 1 along a body turned 120°, and sin 120° is half the root of 3.
        // The 1 in front is the height of the body bone.
        Assert.Equal(1f + 0.5f * MathF.Sqrt(3f) * 1f, skeleton.GetBonePosition("arm").Y, 3);
    }

    [Fact]
    public void AHandlerMaySetTheNextAnimationFromComplete()
    {
        var a = Journaled();
        // The handler replaces the entry while Update is still handling its completion. The order
        // of end and start must stay the same as for a switch made from outside.
        a.Complete += e =>
        {
            if (e.AnimationName == "Attack")
            {
                a.SetAnimation(0, "Idle", loop: true);
            }
        };
        a.SetAnimation(0, "Attack", loop: false);
        a.Update(0.6f);
        Assert.Equal("Idle", a.GetCurrent(0)!.AnimationName);
        Assert.Equal(["start Attack", "complete Attack", "end Attack", "start Idle"], journal);
    }

    [Fact]
    public void EntryNotificationsReachOnlyTheirOwnEntry()
    {
        var a = new AnimationState(data);
        int completes = 0;
        // The handler hangs on the first entry only. Playing Attack again makes a new entry, so
        // its completion must not raise the count.
        a.SetAnimation(0, "Attack", loop: false)!.Complete += _ => completes++;
        a.Update(0.6f);
        a.SetAnimation(0, "Attack", loop: false);
        a.Update(0.6f);
        Assert.Equal(1, completes);
    }

    [Theory]
    [InlineData(0, "Fly", "has no animation 'Fly'")]
    [InlineData(99, "Walk", "track 99 is out of range")]
    [InlineData(-1, "Walk", "track -1 is out of range")]
    public void UnknownAnimationOrTrackIsLoggedAndChangesNothing(int track, string name, string message)
    {
        var sink = new MemoryLogSink();
        var a = new AnimationState(data) { Log = new Log(null, sink) };
        a.SetAnimation(0, "Idle", true);
        // Both calls answer a bad name or track with null and an error in the log, not an
        // exception, and the Idle entry set before them keeps playing.
        Assert.Null(a.SetAnimation(track, name, true));
        Assert.Null(a.AddAnimation(track, name, true, 0));
        Assert.Equal("Idle", a.GetCurrent(0)!.AnimationName);
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains(message));
    }

    [Fact]
    public void ClearTrackEndsItsEntry()
    {
        var a = Journaled();
        a.SetAnimation(0, "Walk", loop: true);
        a.ClearTrack(0);
        Assert.Null(a.GetCurrent(0));
        // The end is reported by ClearTrack itself, without waiting for an Update.
        Assert.Equal(["start Walk", "end Walk"], journal);
    }
}
