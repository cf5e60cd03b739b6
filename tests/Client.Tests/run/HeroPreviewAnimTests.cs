/*
 * Checks that the hero preview maps each HeroAnimType to a named animation and plays it on track 0
 * of a skeleton. Preview builds a small scene with the skeleton on a child object; the component
 * finds it during Init, and SetAnim can then change the animation.
 */
using System.Text;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Engine;
using QZ.Engine.Animation;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.run;

public class HeroPreviewAnimTests
{
    /// <summary>
    /// Holds just the names the tests ask for, each with its own duration. The state names differ
    /// from them: WaJue plays "mine" and ShouShang plays "wounded".
    /// </summary>
    private const string Skeleton = """
        { "skeleton": { "version": 1 }, "bones": [ { "name": "root" } ],
          "animations": { "idle": { "duration": 1 }, "run": { "duration": 0.5 }, "mine": { "duration": 0.4 },
                          "wounded": { "duration": 0.3 } } }
        """;

    /// <summary>
    /// The sa field of the preview is deliberately left unset, so the Same assertion proves that
    /// Init looked it up among the children.
    /// </summary>
    private static UIHeroRouGeAnimMono Preview(out SkeletonAnimation sa)
    {
        var world = new World();
        SceneObject obj = world.Create("preview");
        var preview = obj.AddComponent<UIHeroRouGeAnimMono>();
        sa = world.Create("spine", obj.Transform).AddComponent<SkeletonAnimation>();
        sa.skeletonData = SkeletonData.Parse(Encoding.UTF8.GetBytes(Skeleton), "preview.skel.json");
        sa.Initialize();
        return preview;
    }

    [Theory]
    [InlineData(HeroAnimType.Run, true, "run")]
    [InlineData(HeroAnimType.WaJue, false, "mine")]
    [InlineData(HeroAnimType.ShouShang, false, "wounded")]
    public void PreviewPlaysTheHerosAnimationOnTrackZero(HeroAnimType type, bool loop, string name)
    {
        UIHeroRouGeAnimMono preview = Preview(out SkeletonAnimation sa);

        preview.Init(type, loop);

        Assert.Same(sa, preview.sa);
        TrackEntry entry = sa.AnimationState.GetCurrent(0)!;
        Assert.Equal((name, loop), (entry.AnimationName, entry.Loop));
    }

    /// <summary>
    /// 42 is no member the mapping knows, so track 0 must keep the idle animation that Init
    /// started. Dispose then drops the reference to the skeleton.
    /// </summary>
    [Fact]
    public void StateWithoutANameChangesNothing()
    {
        UIHeroRouGeAnimMono preview = Preview(out SkeletonAnimation sa);
        preview.Init(HeroAnimType.Idle, true);

        preview.SetAnim((HeroAnimType)42, false);

        Assert.Equal("idle", sa.AnimationState.GetCurrent(0)!.AnimationName);
        preview.Dispose();
        Assert.Null(preview.sa);
    }
}
