/*
 * Builds the skeleton data that the swarm's agents share. Create draws two 32-pixel images, packs
 * them side by side into one texture, and loads it together with the two JSON texts below. The
 * region rectangles in AtlasJson must match the places Create copies the pixels to, and the names
 * of bones, slots, attachments and regions must agree between the texts.
 */
using System.Text;
using QZ.Engine.Animation;
using QZ.Engine.Rendering;

namespace QZ.App.Scenes;

/// A small walking figure made in code for the swarm scene: a body and a head on a root, with
/// "Walk" (a sway and a bob) and "Idle", drawn from a generated two-region atlas.
public static class SwarmSkeleton
{
    private const string AtlasJson = """
        { "image": "swarm.atlas.png", "regions": [
          { "name": "body", "x": 0, "y": 0, "width": 32, "height": 32 },
          { "name": "head", "x": 32, "y": 0, "width": 32, "height": 32 } ] }
        """;

    /// <summary>
    /// Both animations end on the pose they start with, so they repeat without a jump. Walk lasts
    /// 0.6 seconds: the body swings once each way while the head bobs twice. The head hangs on the
    /// body bone, so it swings along, resting 0.52 above the root.
    /// </summary>
    private const string SkeletonJson = """
        {
          "skeleton": { "version": 1, "atlas": "swarm" },
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 0.22 },
            { "name": "head", "parent": "body", "y": 0.3 }
          ],
          "slots": [
            { "name": "body", "bone": "body", "attachment": "body" },
            { "name": "head", "bone": "head", "attachment": "head" }
          ],
          "attachments": {
            "body": { "body": { "width": 0.42, "height": 0.46 } },
            "head": { "head": { "width": 0.34, "height": 0.34 } }
          },
          "animations": {
            "Walk": {
              "bones": {
                "body": { "rotate": [ { "time": 0, "angle": -10 }, { "time": 0.3, "angle": 10 }, { "time": 0.6, "angle": -10 } ] },
                "head": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.15, "x": 0, "y": 0.05 }, { "time": 0.3, "x": 0, "y": 0 },
                                         { "time": 0.45, "x": 0, "y": 0.05 }, { "time": 0.6, "x": 0, "y": 0 } ] }
              }
            },
            "Idle": { "bones": { "head": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 1, "x": 0, "y": 0.03 }, { "time": 2, "x": 0, "y": 0 } ] } } }
          }
        }
        """;

    /// Builds the skeleton with its atlas image.
    public static SkeletonData Create()
    {
        var body = GeneratedArt.SpiritStone(32, SwarmSimulation.BodyColor, Color.FromBytes(90, 20, 30)).GetPixels();
        var head = GeneratedArt.SpiritStone(32, Color.FromBytes(240, 210, 180), Color.FromBytes(150, 100, 80)).GetPixels();
        var atlas = new byte[64 * 32 * 4];
        // Copies row by row because an atlas row is 256 bytes and a source row 128; row 1 of the
        // head goes to byte 384.
        for (int y = 0; y < 32; y++)
        {
            Array.Copy(body, y * 32 * 4, atlas, y * 64 * 4, 32 * 4);
            Array.Copy(head, y * 32 * 4, atlas, (y * 64 + 32) * 4, 32 * 4);
        }
        var texture = new Texture(64, 32, atlas, "swarm.atlas.png");
        return SkeletonData.Load(Encoding.UTF8.GetBytes(SkeletonJson), "swarm.skel.json", Encoding.UTF8.GetBytes(AtlasJson), "swarm.atlas.json", texture);
    }
}
