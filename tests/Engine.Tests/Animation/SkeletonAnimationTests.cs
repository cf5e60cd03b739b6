/*
 * Checks SkeletonAnimation, the component that plays a skeleton on a scene object, inside a
 * running World. Stepping the world moves the component's AnimationState on, and building the draw
 * list turns its Skeleton into quads. The tests follow that path from spawning through time
 * scaling, copying, deactivation and drawing, then load skeletons from bundles and from a resource
 * folder. The last test measures memory use over many frames.
 */
using System.Text;
using QZ.Engine.Animation;
using QZ.Engine.Bundles;
using QZ.Engine.Rendering;
using QZ.Engine.Resources;
using QZ.Engine.Scene;
using QZ.Engine.Templates;
using QZ.Engine.Tests.Bundles;

namespace QZ.Engine.Tests.Animation;

public class SkeletonAnimationTests
{
    private const string Folder = "Assets/GameMain/QZ/Res/Art/Spine/";

    /// <summary>
    /// Shared by the tests of this class, which change only the Skeleton and AnimationState built
    /// from it. The draw test also relies on this one instance to compare textures.
    /// </summary>
    private static readonly SkeletonData data = SkeletonFixture.Load();

    /// <summary>
    /// Gives the component its data before touching AnimationState, because animation names are
    /// looked up in that data. The entry is set on track 0 directly, so it loops whatever the
    /// component's loop flag says.
    /// </summary>
    private static SkeletonAnimation Spawn(World world, string animation = "Walk")
    {
        var sa = world.Create("enemy").AddComponent<SkeletonAnimation>();
        sa.skeletonData = data;
        sa.AnimationState.SetAnimation(0, animation, true);
        return sa;
    }

    [Fact]
    public void WorldFramesAdvanceTheTracksWithScaledTime()
    {
        var world = new World();
        var sa = Spawn(world);
        sa.timeScale = 0.5f;
        world.RunFrames(30, 1.0 / 60);
        // 30 frames of 1/60 s make 0.5 s, halved by the component's own time scale.
        Assert.Equal(0.25f, sa.AnimationState.GetCurrent(0)!.TrackTime, 3);
        // The world's time scale applies on top of the component's, so at 0 the track stands still
        // while frames go on.
        world.Time.TimeScale = 0;
        world.RunFrames(30, 1.0 / 60);
        Assert.Equal(0.25f, sa.AnimationState.GetCurrent(0)!.TrackTime, 3);
    }

    [Fact]
    public void DrawsOneQuadPerShownAttachmentInSlotOrderFromTheAtlas()
    {
        var world = new World();
        var sa = Spawn(world);
        sa.Transform.Position = new System.Numerics.Vector3(2, 0, 0);
        world.Step(0.02);
        var list = new DrawList();
        world.BuildDrawList(list);
        var items = list.Items.ToArray();
        Assert.Equal(2, items.Length);
        Assert.All(items, i => Assert.Same(data.Texture, i.Texture));
        // The regions come from the fixture's atlas, in slot order: body first, so that the arm is
        // drawn over it.
        Assert.Equal(new RectF(0, 0, 20, 40), items[0].SourceRect);
        Assert.Equal(new RectF(20, 0, 10, 30), items[1].SourceRect);
        Assert.Equal(Color.Red, items[1].Color);
        // The arm quad's centre: bone position in skeleton space, plus the object's offset.
        var centre = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, items[1].Transform);
        var arm = sa.Skeleton.GetBonePosition("arm");
        var along = sa.Skeleton.GetBone("arm").World;
        // The arm's image sits 0.1 along its bone's x axis, and M11 is the part of that axis along
        // world X. The 2 is the object's own position.
        Assert.Equal(arm.X + 2 + along.M11 * 0.1f, centre.X, 3);
    }

    [Fact]
    public void CopiesFromATemplateKeepTheirOwnStateAndFlip()
    {
        var world = new World();
        var template = new SceneObject("t");
        var t = template.AddComponent<SkeletonAnimation>();
        t.skeletonData = data;
        // Only fields are set on the template. Each copy has to build its own skeleton and state
        // from them.
        t.animationName = "Idle";
        var a = world.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        var b = world.Instantiate(template).GetComponent<SkeletonAnimation>()!;
        world.RunFrames(6, 0.05);
        a.AnimationState.SetAnimation(0, "Walk", false);
        a.Skeleton.ScaleX = -1;
        world.Step(0.1);
        Assert.NotSame(a.Skeleton, b.Skeleton);
        Assert.Equal(("Walk", "Idle"), (a.AnimationName, b.AnimationName));
        Assert.Equal((-1f, 1f), (a.Skeleton.ScaleX, b.Skeleton.ScaleX));
        // 6 × 0.05 + 0.1 = 0.4 s. Had the copies shared a state, setting Walk on the first would
        // have restarted the second too.
        Assert.Equal(0.4f, b.AnimationState.GetCurrent(0)!.TrackTime, 3);
        // Only the two copies are counted. The template carries the same component but is not part
        // of the world.
        Assert.Equal(2, world.GetSystem<SkeletonSystem>()!.Count);
    }

    [Fact]
    public void AnimationNameReplaysOnlyWhenItChangesUsingTheLoopFlag()
    {
        var world = new World();
        var sa = Spawn(world, "Idle");
        var idle = sa.AnimationState.GetCurrent(0);
        sa.AnimationName = "Idle";
        // Assigning the name already playing must keep the same entry. Code may then set it every
        // frame without restarting the animation.
        Assert.Same(idle, sa.AnimationState.GetCurrent(0));
        sa.loop = false;
        sa.AnimationName = "Attack";
        Assert.False(sa.AnimationState.GetCurrent(0)!.Loop);
    }

    [Fact]
    public void ChangingTheSkeletonDataRebuildsTheInstance()
    {
        var world = new World();
        var sa = Spawn(world);
        // A second load gives equal content in a different object, so the rebuild has to follow
        // the reference, not the values.
        var other = SkeletonFixture.Load();
        sa.skeletonData = other;
        sa.animationName = "Idle";
        world.Step(0.1);
        Assert.Same(other, sa.Skeleton.Data);
        Assert.Equal("Idle", sa.AnimationName);
        // Spawn had already built a state from the old data. Exchanging it must not leave an error
        // behind.
        Assert.Empty(world.Memory().Messages(QZ.Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void DeactivatedSkeletonsStopAdvancingAndKeepTheirState()
    {
        var world = new World();
        var sa = Spawn(world);
        world.Step(0.1);
        sa.Owner.SetActive(false);
        world.Step(0.5);
        Assert.Equal(0, world.GetSystem<SkeletonSystem>()!.Count);
        sa.Owner.SetActive(true);
        world.Step(0.1);
        // Only the two steps of 0.1 s count. The 0.5 s spent inactive are not caught up, and the
        // track resumes where it stopped.
        Assert.Equal(0.2f, sa.AnimationState.GetCurrent(0)!.TrackTime, 3);
    }

    [Fact]
    public void AHandlerThatDestroysItsObjectDuringTheLoopDoesNotSkipOthers()
    {
        var world = new World();
        var first = Spawn(world, "Dead");
        first.AnimationState.SetAnimation(0, "Dead", false);
        // Dead lasts 0.4 s, so this runs within the 0.5 s below, while the system is walking
        // through its skeletons, and takes one of them out of the system.
        first.AnimationState.Complete += _ => first.Owner.SetActive(false);
        var others = Enumerable.Range(0, 3).Select(_ => Spawn(world, "Walk")).ToList();
        world.RunFrames(30, 1.0 / 60);
        // A skeleton skipped in that one frame would be 1/60 s short, about 0.483 instead of 0.5,
        // which three decimals reveal.
        Assert.All(others, o => Assert.Equal(0.5f, o.AnimationState.GetCurrent(0)!.TrackTime, 3));
    }

    [Fact]
    public void SkeletonLoadsFromABundleWithItsAtlasAndIntoATemplateField()
    {
        // The skeleton names its atlas by the stem "hero", so the atlas and its image must lie in
        // the same folder under that stem. The 64×64 image is large enough for the regions, which
        // reach 40 px in both directions.
        var bundle = Bundle.Open(BundleFile.Write([
            (Folder + "hero.skel.json", BundleAssetType.Skeleton, Encoding.UTF8.GetBytes(SkeletonFixture.Json)),
            (Folder + "hero.atlas.json", BundleAssetType.Text, Encoding.UTF8.GetBytes(SkeletonFixture.Atlas)),
            (Folder + "hero.atlas.png", BundleAssetType.Texture, BundleAssetTests.Png(64, 64)),
            ("Assets/enemy.prefab", BundleAssetType.Template, Encoding.UTF8.GetBytes($$"""
                { "root": { "name": "enemy", "components": [ { "type": "SkeletonAnimation", "fields": {
                    "skeletonData": { "asset": "{{Folder}}hero.skel.json" }, "animationName": "Walk", "loop": true, "timeScale": 2, "defaultMix": 0.15 } } ] } }
                """)),
        ]), "spine-test");
        try
        {
            var skel = bundle.LoadAsset<SkeletonData>(Folder + "hero.skel.json")!;
            Assert.Equal(64, skel.Texture!.Width);
            var template = bundle.LoadAsset<SceneObject>("Assets/enemy.prefab")!;
            var world = new World();
            var sa = world.Instantiate(template).GetComponent<SkeletonAnimation>()!;
            // The template's asset reference must lead to the object loaded above, not to a second
            // copy.
            Assert.Same(skel, sa.skeletonData);
            world.Step(0.1);
            // The template sets timeScale to 2, so a step of 0.1 s moves the track by 0.2 s.
            Assert.Equal(0.2f, sa.AnimationState.GetCurrent(0)!.TrackTime, 3);
            Assert.Equal(0.15f, sa.AnimationState.DefaultMix);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// The first skeleton fails on its own content. The second is well formed but names an atlas
    /// that the bundle does not hold. Both must give null and an error with the file and the
    /// reason.
    /// </summary>
    [Theory]
    [InlineData("{ \"bones\": [ { \"name\": \"root\", \"parent\": \"root\" } ] }", "bones form a cycle")]
    [InlineData("{ \"bones\": [ { \"name\": \"root\" } ], \"skeleton\": { \"atlas\": \"other\" } }", "atlas '" + Folder + "other.atlas.json' is missing")]
    public void BrokenSkeletonInABundleIsLoggedWithItsReasonAndNotLoaded(string json, string reason)
    {
        // A bundle has no world of its own; it logs to the current one.
        var world = new World();
        world.MakeCurrent();
        var bundle = Bundle.Open(BundleFile.Write([
            (Folder + "bad.skel.json", BundleAssetType.Skeleton, Encoding.UTF8.GetBytes(json)),
        ]), "spine-bad");
        try
        {
            Assert.Null(bundle.LoadAsset<SkeletonData>(Folder + "bad.skel.json"));
            Assert.Contains(world.Memory().Messages(QZ.Engine.Logging.LogLevel.Error), m => m.Contains("bad.skel.json") && m.Contains(reason));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Fact]
    public void BuiltinResourceSkeletonWithoutItsAtlasIsNotLoaded()
    {
        // The random name keeps runs apart, and the folder is deleted even when an assertion
        // fails.
        string dir = Path.Combine(Path.GetTempPath(), "qz-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Res"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Res", "hero.skel.json"), SkeletonFixture.Json);
            var resources = new BuiltinResources(dir);
            Assert.Null(resources.Load<SkeletonData>("Res/hero"));
            File.WriteAllText(Path.Combine(dir, "Res", "hero.atlas.json"), SkeletonFixture.Atlas);
            File.WriteAllBytes(Path.Combine(dir, "Res", "hero.atlas.png"), BundleAssetTests.Png(64, 64));
            // A fresh BuiltinResources is made once the atlas is there, so the second load depends
            // on nothing the first one may have remembered.
            resources = new BuiltinResources(dir);
            Assert.Equal(3, resources.Load<SkeletonData>("Res/hero")!.Bones.Count);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void FiveHundredSkeletonsAllocateNothingPerTickInSteadyState()
    {
        var world = new World();
        for (int i = 0; i < 500; i++)
        {
            Spawn(world, i % 2 == 0 ? "Walk" : "Idle").AnimationState.DefaultMix = 0.1f;
        }

        var list = new DrawList();
        // Warms up for 2.4 s, longer than one loop of Walk and of Idle, so that first-time work
        // and buffer growth happen before measuring.
        world.RunFrames(120, 0.02);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // These 2 s cross loop ends of both animations and Walk's events, so those moments must be
        // free of allocations as well.
        world.RunFrames(100, 0.02);
        long stepped = GC.GetAllocatedBytesForCurrentThread() - before;
        // Fills the list once, to let it grow to its full size before collecting is measured.
        world.BuildDrawList(list);
        // Gathered into an array beforehand, because the query allocates and would be counted
        // otherwise.
        var skeletons = world.Renderers.OfType<SkeletonAnimation>().ToArray();
        list.Clear();
        before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var sa in skeletons)
        {
            sa.Collect(list);
        }

        long collected = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0L, 0L), (stepped, collected));
        // 500 skeletons with two shown attachments each. This proves that the measured pass really
        // drew something.
        Assert.Equal(1000, list.Count);
    }
}
