/*
 * Loads a complete hit effect from a bundle and plays a copy of it. The JSON text below and a
 * small generated image are written to an in-memory bundle, from which the template is read as a
 * scene object. The test first compares the template's component fields with the JSON, then
 * instantiates it in a world and takes one step to see the copy emit and animate. The bundle stays
 * open throughout, because the sprite is looked up in it again at the end.
 */
using System.Numerics;
using System.Text;
using QZ.Engine.Animation;
using QZ.Engine.Bundles;
using QZ.Engine.Particles;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.Tests.Bundles;

namespace QZ.Engine.Tests.Particles;

public class EffectTemplateTests
{
    /// <summary>
    /// Pairs such as startLifetime are read as a minimum and maximum in a Vector2, and
    /// simulationSpace is given by its enum name. The SpriteRenderer has no fields, so its sprite
    /// has to come from the animator.
    /// </summary>
    private const string Effect = """
        { "root": { "name": "hit", "components": [
            { "type": "ParticleSystem", "fields": {
                "duration": 1, "looping": false, "rateOverTime": 0, "maxParticles": 50, "seed": 9,
                "startLifetime": [0.5, 0.8], "startSpeed": [1, 2], "startSize": [0.1, 0.2], "startColor": "#FFCC00",
                "angle": 45, "coneAngle": 60, "shapeRadius": 0.2, "gravity": [0, -2], "simulationSpace": "World",
                "bursts": [ { "time": 0, "count": 12, "cycles": 1, "interval": 0.1 } ],
                "sizeOverLifetime": { "points": [[0, 1], [1, 0]] },
                "colorOverLifetime": { "keys": [ { "time": 0, "color": "#FFFFFF" }, { "time": 1, "color": "#FFFFFF00" } ] },
                "sprite": { "asset": "fx/spark.png" }, "SortingOrder": 5 } },
            { "type": "TrailRenderer", "fields": { "time": 0.3, "widthMultiplier": 0.1, "emitting": false,
                "widthCurve": { "points": [[0, 1], [1, 0.2]] }, "color": "#80FFFF" } },
            { "type": "SpriteRenderer" },
            { "type": "SpriteAnimator", "fields": { "playOnEnable": "boom", "animations": [
                { "name": "boom", "frameRate": 10, "loop": false, "frames": [ { "asset": "fx/spark.png" }, { "asset": "fx/spark.png" } ] } ] } }
        ] } }
        """;

    [Fact]
    public void EffectComponentsReadTheirFieldsFromATemplateAndCopiesPlay()
    {
        var bundle = Bundle.Open(BundleFile.Write([
            ("fx/spark.png", BundleAssetType.Texture, BundleAssetTests.Png(4, 4)),
            ("fx/hit.prefab", BundleAssetType.Template, Encoding.UTF8.GetBytes(Effect)),
        ]), "fx-test");
        try
        {
            var template = bundle.LoadAsset<SceneObject>("fx/hit.prefab")!;
            var p = template.GetComponent<ParticleSystem>()!;
            Assert.Equal((SimulationSpace.World, 50, 9, false), (p.simulationSpace, p.maxParticles, p.seed, p.looping));
            Assert.Equal(new Vector2(0.5f, 0.8f), p.startLifetime);
            Assert.Equal(12, p.bursts[0].count);
            Assert.Equal(0.5f, p.sizeOverLifetime!.Evaluate(0.5f));
            // Halfway between the opaque key and the one with alpha 00.
            Assert.Equal(0.5f, p.colorOverLifetime!.Evaluate(0.5f).A, 3);
            Assert.Equal(5, p.SortingOrder);
            var trail = template.GetComponent<TrailRenderer>()!;
            Assert.Equal((0.3f, false), (trail.time, trail.emitting));

            var world = new World();
            var hit = world.Instantiate(template);
            world.Step(0.05);
            // The burst at time 0 is the sole source, as the rate is 0, and the shortest lifetime
            // of 0.5 s outlasts this 0.05 s step.
            Assert.Equal(12, hit.GetComponent<ParticleSystem>()!.particleCount);
            // Two frames at 10 per second last 0.2 s, so the animation is still running.
            Assert.True(hit.GetComponent<SpriteAnimator>()!.IsPlaying);
            Assert.Same(bundle.LoadAsset<Sprite>("fx/spark.png"), hit.GetComponent<SpriteRenderer>()!.Sprite);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
