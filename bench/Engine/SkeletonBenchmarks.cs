/*
 * Measures the ticking and drawing of 500 animated skeletons, each against a simpler baseline.
 * Setup loads one HordeSkeleton and uses it both for components in a world and for bare skeletons
 * with their own animation states, started alike by Begin. The tick pair advances these two sets,
 * with AttackTick deciding when a quarter switches animation. The draw pair passes renderer arrays
 * from two separate worlds to Collect, which fills one shared list.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QZ.Engine.Animation;
using QZ.Engine.Rendering;

namespace QZ.Engine.Bench;

/// One 20 ms world tick of a horde of 500 enemies, each a 12-bone, 11-slot skeleton walking
/// (every bone keyed), a quarter of them crossfading into an attack and back now and then. The
/// tick's baseline poses the same 500 skeletons straight through their API (no world, no
/// component), the floor the system can reach; the mean divided by 20 ms is the share of the
/// fixed-tick budget. The draw pair compares collecting the skeletons' quads for one frame
/// (5,500 items) with collecting 500 plain sprites.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SkeletonBenchmarks
{
    public const int Enemies = 500;
    private const float Tick = 0.02f;

    private World sprites = null!;
    private World skeletons = null!;
    private readonly DrawList list = new();
    private SkeletonAnimation[] animations = null!;
    private Skeleton[] bare = null!;
    private AnimationState[] bareStates = null!;
    private Renderer[] spriteRenderers = null!;
    private Renderer[] skeletonRenderers = null!;
    /// <summary>
    /// Shared by both tick benchmarks through AttackTick, so each call to either one moves the
    /// attack schedule on by one.
    /// </summary>
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        var data = HordeSkeleton.Load();
        // The sprites use the skeletons' own texture, so the draw pair does not differ in texture.
        var sprite = new Sprite(data.Texture!);
        sprites = new World();
        for (int i = 0; i < Enemies; i++)
        {
            sprites.Create($"e{i}").AddComponent<SpriteRenderer>().Sprite = sprite;
        }

        skeletons = new World();
        animations = new SkeletonAnimation[Enemies];
        bare = new Skeleton[Enemies];
        bareStates = new AnimationState[Enemies];
        for (int i = 0; i < Enemies; i++)
        {
            var sa = skeletons.Create($"e{i}").AddComponent<SkeletonAnimation>();
            sa.skeletonData = data;
            Begin(sa.AnimationState, sa.Skeleton, i);
            animations[i] = sa;
            bare[i] = new Skeleton(data);
            bareStates[i] = new AnimationState(data);
            // The bare skeleton gets the same start as the component with the same index, which
            // keeps the two sets comparable.
            Begin(bareStates[i], bare[i], i);
        }
        spriteRenderers = sprites.Renderers.ToArray();
        // The arrays are taken after the last AddComponent, since a copy would miss renderers
        // added later.
        skeletonRenderers = skeletons.Renderers.ToArray();
        // Warm up pools and lists so the measured ticks are steady state.
        for (int i = 0; i < 200; i++)
        {
            SkeletonTick();
            DirectPose();
        }
        CollectSkeletons();
        CollectSprites();
    }

    private static void Begin(AnimationState state, Skeleton skeleton, int i)
    {
        state.DefaultMix = 0.1f;
        // Staggers the start times so that the horde is not in one shared pose: enemy 10 begins at
        // 0.13 s and enemy 100 at 1.3 s, which is past the 0.8 s clip and relies on it looping.
        state.SetAnimation(0, "Walk", true)!.TrackTime = i * 0.013f;
        skeleton.ScaleX = i % 2 == 0 ? 1 : -1;
    }

    // Every 10th tick a different quarter of the horde attacks, then walks again.
    private bool AttackTick(out int quarter)
    {
        tick++;
        // Tick 10 selects quarter 1, tick 20 quarter 2, tick 30 quarter 3 and tick 40 quarter 0.
        // The value is set on every call but callers use it only when the result is true.
        quarter = (tick / 10) % 4;
        return tick % 10 == 0;
    }

    private static void Attack(AnimationState state)
    {
        state.SetAnimation(0, "Attack", false);
        // Queues the looping walk behind the one-shot attack on the same track; without it nothing
        // here would start the walk again.
        state.AddAnimation(0, "Walk", true, 0);
    }

    [Benchmark(Baseline = true, Description = "pose 500 skeletons directly")]
    [BenchmarkCategory("tick")]
    public void DirectPose()
    {
        if (AttackTick(out int quarter))
        {
            // Starting at the quarter and stepping by 4 reaches 125 of the 500 enemies, and the
            // four quarters never overlap.
            for (int i = quarter; i < Enemies; i += 4)
            {
                Attack(bareStates[i]);
            }
        }
        for (int i = 0; i < Enemies; i++)
        {
            // The order matters: Update advances the time, Apply writes that moment's pose to the
            // bones, and UpdateWorldTransform then works from the new pose. Swapping them would
            // leave the result a step behind.
            bareStates[i].Update(Tick);
            bareStates[i].Apply(bare[i]);
            bare[i].UpdateWorldTransform();
        }
    }

    [Benchmark(Description = "world tick, 500 skeletons")]
    [BenchmarkCategory("tick")]
    public void SkeletonTick()
    {
        if (AttackTick(out int quarter))
        {
            for (int i = quarter; i < Enemies; i += 4)
            {
                Attack(animations[i].AnimationState);
            }
        }
        skeletons.Step(Tick);
    }

    [Benchmark(Baseline = true, Description = "collect 500 sprites")]
    [BenchmarkCategory("draw")]
    public void CollectSprites() => Collect(spriteRenderers);

    [Benchmark(Description = "collect 500 skeletons")]
    [BenchmarkCategory("draw")]
    public void CollectSkeletons() => Collect(skeletonRenderers);

    private void Collect(Renderer[] renderers)
    {
        // Without the clear, items from earlier calls would pile up and each measurement would
        // handle a longer list.
        list.Clear();
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].Collect(list);
        }
    }
}

/// A humanoid enemy skeleton like the art's: 12 bones, 11 slots, walk and attack animations.
internal static class HordeSkeleton
{
    private static readonly string[] bones =
        ["root", "hip", "torso", "head", "armL", "handL", "armR", "handR", "legL", "footL", "legR", "footR"];

    /// <summary>
    /// Parallel to bones: entry i names the parent of bone i, so both arrays must change together.
    /// Each parent stands earlier in bones than its child, and the root's empty entry is not read.
    /// </summary>
    private static readonly string[] parents =
        ["", "root", "hip", "torso", "torso", "armL", "torso", "armR", "hip", "legL", "hip", "legR"];

    /// <summary>
    /// Writes the skeleton and atlas as JSON text in memory and passes their UTF-8 bytes to the
    /// loader with a solid texture, so the benchmark needs no asset on disk.
    /// </summary>
    public static SkeletonData Load()
    {
        var b = new StringBuilder("{ \"bones\": [");
        for (int i = 0; i < bones.Length; i++)
        {
            // Only the root lacks a parent. The other bones share one offset and length but turn
            // by their index, so handL at index 5 gets a rotation of 50.
            b.Append(i == 0 ? "{ \"name\": \"root\" }" : $", {{ \"name\": \"{bones[i]}\", \"parent\": \"{parents[i]}\", \"x\": 0.1, \"y\": 0.2, \"rotation\": {i * 10}, \"length\": 0.2 }}");
        }
        b.Append("], \"slots\": [");
        // Starting at 1 leaves the root without a slot, giving 11 slots for 12 bones. Slot, bone
        // and attachment share a name, which the attachments loop below must match.
        for (int i = 1; i < bones.Length; i++)
        {
            b.Append(i == 1 ? "" : ", ").Append($"{{ \"name\": \"{bones[i]}\", \"bone\": \"{bones[i]}\", \"attachment\": \"{bones[i]}\" }}");
        }

        b.Append("], \"attachments\": {");
        for (int i = 1; i < bones.Length; i++)
        {
            b.Append(i == 1 ? "" : ", ").Append($"\"{bones[i]}\": {{ \"{bones[i]}\": {{ \"region\": \"part\", \"width\": 0.2, \"height\": 0.3 }} }}");
        }

        b.Append("}, \"events\": { \"step\": {} }, \"animations\": { ");
        b.Append(Clip("Walk", 0.8f, 20)).Append(", ").Append(Clip("Attack", 0.4f, 60)).Append(" } }");
        const string atlas = """{ "image": "horde.atlas.png", "regions": [ { "name": "part", "x": 0, "y": 0, "width": 20, "height": 30 } ] }""";
        return SkeletonData.Load(Encoding.UTF8.GetBytes(b.ToString()), "horde.skel.json", Encoding.UTF8.GetBytes(atlas),
            "horde.atlas.json", Texture.Solid(64, 64, Color.White, "horde.atlas.png"));
    }

    /// <summary>
    /// Returns one animation as a JSON property without surrounding braces, so Load can join
    /// several with commas.
    /// </summary>
    private static string Clip(string name, float duration, int swing)
    {
        var b = new StringBuilder($"\"{name}\": {{ \"bones\": {{");
        for (int i = 1; i < bones.Length; i++)
        {
            b.Append(i == 1 ? "" : ", ").Append($"\"{bones[i]}\": {{ \"rotate\": [");
            for (int k = 0; k <= 4; k++)
            {
                // Five keys, evenly spaced. Walk has them at 0, 0.2, 0.4, 0.6 and 0.8 s; an even
                // bone turns 0, 20, 0, 20, 0 and an odd one the negative. The first and last
                // angles agree, so a loop has no jump.
                b.Append(k == 0 ? "" : ", ").Append($"{{ \"time\": {duration * k / 4:0.###}, \"angle\": {(k % 2 == 0 ? 0 : (i % 2 == 0 ? swing : -swing))} }}");
            }

            b.Append(']');
            // Bone 1, the hip, also rises by 0.05 at half time and returns, which carries along
            // the bones below it.
            if (i == 1)
            {
                b.Append($", \"translate\": [ {{ \"time\": 0, \"y\": 0 }}, {{ \"time\": {duration / 2:0.###}, \"y\": 0.05 }}, {{ \"time\": {duration:0.###}, \"y\": 0 }} ]");
            }

            b.Append(" }");
        }
        // The event falls at half the duration: 0.4 s for Walk and 0.2 s for Attack.
        b.Append($" }}, \"events\": [ {{ \"time\": {duration / 2:0.###}, \"name\": \"step\" }} ] }}");
        return b.ToString();
    }
}
