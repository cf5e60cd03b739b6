/*
 * Checks the poses a Skeleton takes against values computed by hand. Make builds a skeleton and a
 * state over the same data, a test sets an animation and moves it to one moment, and Pose carries
 * the result into the bones. Positions are compared by distance, and angles are first brought into
 * one range.
 */
using System.Numerics;
using QZ.Engine.Animation;

namespace QZ.Engine.Tests.Animation;

public class SkeletonPoseTests
{
    private const float Tol = 1e-4f;

    private static (Skeleton, AnimationState) Make()
    {
        var data = SkeletonFixture.Load();
        return (new Skeleton(data), new AnimationState(data));
    }

    /// <summary>
    /// Apply sets the bones' local values and UpdateWorldTransform derives world positions from
    /// them. In the other order the bones read afterwards would show the previous pose.
    /// </summary>
    private static void Pose(Skeleton s, AnimationState a)
    {
        a.Apply(s);
        s.UpdateWorldTransform();
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < Tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void SetupPosePlacesAChildAlongItsRotatedParent()
    {
        var (s, _) = Make();
        // body at (0, 1) turned 90°: its x axis points up, so the arm 0.5 along it sits at (0, 1.5).
        Near(new Vector2(0, 1), s.GetBonePosition("body"));
        Near(new Vector2(0, 1.5f), s.GetBonePosition("arm"));
        Assert.Equal(90f, s.GetBoneRotation("arm"), 3);
    }

    [Theory]
    // Walk: body turns 0 → 90 over 1 s on top of its 90° setup; arm slides 0 → 1 along the body.
    [InlineData(0.5f, 135f, -0.7071068f * 1.0f, 1f + 0.7071068f * 1.0f)]
    [InlineData(1.0f, 180f, -1.5f, 1f)]
    [InlineData(0.0f, 90f, 0f, 1.5f)]
    public void WalkPoseAtTimeMatchesHandComputedValues(float time, float bodyRotation, float armX, float armY)
    {
        var (s, a) = Make();
        // Not looped, because a looping Walk would wrap back to 0 at exactly 1 s and show the
        // first key instead of the last.
        a.SetAnimation(0, "Walk", loop: false);
        a.Update(time);
        Pose(s, a);
        Assert.Equal(bodyRotation, NormalizeDegrees(s.GetBoneRotation("body")), 3);
        // arm local x = 0.5 + time; world = body origin + (cos, sin)(bodyRotation) * that.
        Near(new Vector2(armX, armY), s.GetBonePosition("arm"));
    }

    /// <summary>
    /// The key at 0.5 turns the body by -90°, which cancels its 90° setup. It counts from its own
    /// time on, so 0.49 still gives 90 and 0.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 90f)]
    [InlineData(0.49f, 90f)]
    [InlineData(0.5f, 0f)]
    public void SteppedKeyHoldsItsValueUntilTheNextKey(float time, float bodyRotation)
    {
        var (s, a) = Make();
        a.SetAnimation(0, "Attack", loop: false);
        a.Update(time);
        Pose(s, a);
        Assert.Equal(bodyRotation, NormalizeDegrees(s.GetBoneRotation("body")), 3);
    }

    [Fact]
    public void AttachmentKeysSwitchTheSlotImage()
    {
        var (s, a) = Make();
        a.SetAnimation(0, "Attack", loop: false);
        // Past the key at 0.25 s that swaps the arm's image, and before the end of Attack.
        a.Update(0.3f);
        Pose(s, a);
        Assert.Equal("arm-up", s.GetAttachment("arm")!.Name);
    }

    [Fact]
    public void FlipByScaleXMirrorsEveryBone()
    {
        var (s, a) = Make();
        a.SetAnimation(0, "Walk", loop: false);
        a.Update(0.5f);
        Pose(s, a);
        var right = s.GetBonePosition("arm");
        s.ScaleX = -1;
        // The flip reaches the bones only when the world transforms are computed again. The arm
        // moves from about (-0.707, 1.707) to (0.707, 1.707).
        Pose(s, a);
        Near(new Vector2(-right.X, right.Y), s.GetBonePosition("arm"));
    }

    private static float NormalizeDegrees(float d)
    {
        // The remainder keeps the sign of d, so -180 becomes 180 below. Values just under zero
        // stay as they are, since -0.0001 turned into 359.9999 would fail against an expected 0.
        d %= 360f;
        return d <= -1f ? d + 360f : d;
    }
}
