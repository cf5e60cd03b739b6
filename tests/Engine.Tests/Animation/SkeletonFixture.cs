/*
 * Supplies the skeleton, atlas and texture that the animation tests share. Load runs the
 * constants, or a test's own JSON in their place, through the real SkeletonData loader, so the
 * tests depend on parsing as well. Expected values in many tests are worked out from these
 * numbers; changing a key, length or region here means working them out again.
 */
using System.Text;
using QZ.Engine.Animation;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Animation;

/// A small skeleton: root, a body bone at (0, 1) rotated 90°, an arm bone 0.5 along the body,
/// two slots, and animations whose values are easy to compute by hand.
internal static class SkeletonFixture
{
    /// <summary>
    /// An attachment without a size takes it from its region at 100 px to the unit: body, 20×40 px,
    /// becomes 0.2 × 0.4.
    /// </summary>
    public const string Atlas = """
        { "image": "hero.atlas.png", "regions": [
          { "name": "body", "x": 0, "y": 0, "width": 20, "height": 40 },
          { "name": "arm", "x": 20, "y": 0, "width": 10, "height": 30 },
          { "name": "arm-up", "x": 30, "y": 0, "width": 10, "height": 30 } ] }
        """;

    /// <summary>
    /// The arm is listed before its parent, so the loader may not rely on parents coming first.
    /// Walk states no duration and lasts until its last key at 1 s. Dead has no timelines at all
    /// and so shows the setup pose.
    /// </summary>
    public const string Json = """
        {
          "skeleton": { "version": 1, "atlas": "hero" },
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "body", "x": 0.5 },
            { "name": "body", "parent": "root", "y": 1, "rotation": 90, "length": 0.5 }
          ],
          "slots": [
            { "name": "body", "bone": "body", "attachment": "body" },
            { "name": "arm", "bone": "arm", "attachment": "arm", "color": "#FF0000" }
          ],
          "attachments": {
            "body": { "body": {} },
            "arm": { "arm": { "x": 0.1, "width": 0.2, "height": 0.6 }, "arm-up": {} }
          },
          "events": { "step": { "int": 1, "string": "left" } },
          "animations": {
            "Walk": {
              "bones": {
                "body": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
                "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 1, "y": 0 } ] }
              },
              "events": [ { "time": 0.25, "name": "step" }, { "time": 0.75, "name": "step", "string": "right" } ]
            },
            "Attack": {
              "bones": {
                "body": { "rotate": [ { "time": 0, "angle": 0, "curve": "stepped" }, { "time": 0.5, "angle": -90 } ] }
              },
              "slots": { "arm": { "attachment": [ { "time": 0, "name": "arm" }, { "time": 0.25, "name": "arm-up" } ] } },
              "duration": 0.5
            },
            "Idle": {
              "bones": { "body": { "rotate": [ { "time": 0, "angle": 30 } ] } },
              "duration": 2
            },
            "Dead": { "duration": 0.4 }
          }
        }
        """;

    /// <summary>
    /// The type is written in full because inside this class the method's name hides it in
    /// expressions.
    /// </summary>
    public static Texture Texture() => global::QZ.Engine.Rendering.Texture.Solid(64, 64, Color.White, "hero.atlas.png");

    /// <summary>
    /// Parses anew on every call, so two calls give two separate SkeletonData objects. The file
    /// names passed here are the ones that error messages begin with.
    /// </summary>
    public static SkeletonData Load(string json = Json, string atlas = Atlas) =>
        SkeletonData.Load(Encoding.UTF8.GetBytes(json), "hero.skel.json", Encoding.UTF8.GetBytes(atlas), "hero.atlas.json", Texture());
}
