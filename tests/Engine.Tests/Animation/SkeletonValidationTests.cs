/*
 * Checks that faulty skeleton and atlas files are refused with a SkeletonFormatException that says
 * what is wrong. Skeleton builds a valid document, and most cases replace a single part of it, so
 * that only the fault under test can be reported. Parse is given the skeleton alone,
 * SkeletonFixture.Load adds an atlas and a texture, and Validate reads all three from disk. The
 * expected texts are parts of the real messages, so rewording a message means changing the case
 * here too.
 */
using System.Text;
using QZ.Engine.Animation;
using QZ.Engine.Tests.Bundles;

namespace QZ.Engine.Tests.Animation;

public class SkeletonValidationTests : IDisposable
{
    /// <summary>
    /// Holds the one region that the default skeleton's attachment needs. At 8×8 px it fits the
    /// 16×16 image written later.
    /// </summary>
    private const string GoodAtlas = """{ "image": "hero.atlas.png", "regions": [ { "name": "body", "x": 0, "y": 0, "width": 8, "height": 8 } ] }""";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets a folder of its own, created
    /// in the constructor and removed by Dispose.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "qz-skel-" + Guid.NewGuid().ToString("N"));

    public SkeletonValidationTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// The defaults agree with each other: the slot sits on the bone body and shows the attachment
    /// body. A case that replaces one part must keep the names used by the others, which is why the
    /// bone cases still declare body. With two dollar signs, single braces are plain JSON and
    /// double ones insert a value.
    /// </summary>
    private static string Skeleton(string bones = """[ { "name": "root" }, { "name": "body", "parent": "root" } ]""",
        string slots = """[ { "name": "body", "bone": "body", "attachment": "body" } ]""",
        string attachments = """{ "body": { "body": {} } }""",
        string animations = "{}") =>
        $$"""{ "bones": {{bones}}, "slots": {{slots}}, "attachments": {{attachments}}, "events": { "hit": {} }, "animations": {{animations}} }""";

    /// <summary>
    /// Each row holds a label, the JSON and a part of the expected message. Some faults depend on
    /// fine points: 1e39 is valid JSON but beyond the largest float, about 3.4e38, and the cycle of
    /// a and b stands beside a proper root, so finding a root is not enough to accept the bones.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { "not JSON", "{ \"bones\": [", "not valid JSON" },
        { "no bones", """{ "bones": [] }""", "skeleton has no bones" },
        { "slot on unknown bone", Skeleton(slots: """[ { "name": "body", "bone": "neck" } ]"""), "slot 'body' names unknown bone 'neck'" },
        { "unknown parent", Skeleton(bones: """[ { "name": "root" }, { "name": "body", "parent": "torso" } ]"""), "bone 'body' names unknown parent 'torso'" },
        { "cycle", Skeleton(bones: """[ { "name": "root" }, { "name": "a", "parent": "b" }, { "name": "b", "parent": "a" }, { "name": "body", "parent": "root" } ]"""), "bones form a cycle ('a' -> 'b' -> 'a')" },
        { "cycle without root", Skeleton(bones: """[ { "name": "body", "parent": "body" } ]"""), "bones form a cycle ('body' -> 'body'): no root bone" },
        { "two roots", Skeleton(bones: """[ { "name": "root" }, { "name": "body" } ]"""), "bones 'root' and 'body' both have no parent" },
        { "bone twice", Skeleton(bones: """[ { "name": "root" }, { "name": "body", "parent": "root" }, { "name": "body", "parent": "root" } ]"""), "bone 'body' is declared twice" },
        { "unknown setup attachment", Skeleton(slots: """[ { "name": "body", "bone": "body", "attachment": "claw" } ]"""), "slot 'body' shows unknown attachment 'claw'" },
        { "attachment of unknown slot", Skeleton(attachments: """{ "tail": { "tail": {} } }"""), "attachments name unknown slot 'tail'" },
        { "text for a number", Skeleton(bones: """[ { "name": "root", "x": "1" }, { "name": "body", "parent": "root" } ]"""), "bone 'root': 'x' is not a number" },
        { "infinite number", Skeleton(bones: """[ { "name": "root", "rotation": 1e39 }, { "name": "body", "parent": "root" } ]"""), "bone 'root': 'rotation' is not a finite number" },
        { "negative size", Skeleton(attachments: """{ "body": { "body": { "width": -1 } } }"""), "width and height must not be negative" },
        { "bad colour", Skeleton(slots: """[ { "name": "body", "bone": "body", "color": "red" } ]"""), "slot 'body': 'color' is not a colour" },
        { "empty name", Skeleton(bones: """[ { "name": "" } ]"""), "must have 1 to 64 characters" },
        { "animation of unknown bone", Skeleton(animations: """{ "Walk": { "bones": { "leg": { "rotate": [ { "time": 0 } ] } } } }"""), "animation 'Walk' names unknown bone 'leg'" },
        { "unknown timeline", Skeleton(animations: """{ "Walk": { "bones": { "body": { "shear": [ { "time": 0 } ] } } } }"""), "bone 'body' has unknown timeline 'shear'" },
        { "keys out of order", Skeleton(animations: """{ "Walk": { "bones": { "body": { "rotate": [ { "time": 1 }, { "time": 0.5 } ] } } } }"""), "time 0.5 comes before the previous key's 1" },
        { "negative time", Skeleton(animations: """{ "Walk": { "bones": { "body": { "rotate": [ { "time": -1 } ] } } } }"""), "time -1 is negative" },
        { "no keys", Skeleton(animations: """{ "Walk": { "bones": { "body": { "rotate": [] } } } }"""), "needs 1 to 4096 keys, has 0" },
        { "bad curve", Skeleton(animations: """{ "Walk": { "bones": { "body": { "rotate": [ { "time": 0, "curve": "bezier" } ] } } } }"""), "curve 'bezier' is neither" },
        { "unknown slot in animation", Skeleton(animations: """{ "Walk": { "slots": { "tail": { "color": [ { "time": 0 } ] } } } }"""), "animation 'Walk' names unknown slot 'tail'" },
        { "key shows unknown attachment", Skeleton(animations: """{ "Walk": { "slots": { "body": { "attachment": [ { "time": 0, "name": "claw" } ] } } } }"""), "shows unknown attachment 'claw'" },
        { "unknown event", Skeleton(animations: """{ "Walk": { "events": [ { "time": 0, "name": "boom" } ] } }"""), "fires unknown event 'boom'" },
        { "atlas with folder", """{ "skeleton": { "atlas": "../x" }, "bones": [ { "name": "root" } ] }""", "atlas '../x' must be a file stem" },
        { "future version", """{ "skeleton": { "version": 2 }, "bones": [ { "name": "root" } ] }""", "version 2 is not supported" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenSkeletonIsRefusedWithItsFileAndReason(string what, string json, string reason)
    {
        // No atlas is passed, so these faults must be found from the skeleton file alone.
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonData.Parse(Encoding.UTF8.GetBytes(json), "hero.skel.json"));
        // The message has to open with the file name, so that a log line leads to the asset. The
        // label is put in front of the failure text to tell which row broke.
        Assert.True(e.Message.StartsWith("hero.skel.json: ", StringComparison.Ordinal), what + ": " + e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// The skeleton is the valid default here, so the fault lies in the atlas or in how the two fit
    /// together. A region missing from the atlas is blamed on the skeleton file, the other faults
    /// on the atlas. In the second row the region ends at 60 + 8 = 68, outside the fixture's 64 px
    /// texture.
    /// </summary>
    [Theory]
    [InlineData("""{ "image": "hero.atlas.png", "regions": [ { "name": "torso", "x": 0, "y": 0, "width": 8, "height": 8 } ] }""",
        "hero.skel.json: attachment 'body' of slot 'body' names region 'body', which atlas 'hero.atlas.json' lacks")]
    [InlineData("""{ "image": "hero.atlas.png", "regions": [ { "name": "body", "x": 60, "y": 0, "width": 8, "height": 8 } ] }""",
        "hero.atlas.json: region 'body': 60,0 8x8 lies outside the 64x64 image 'hero.atlas.png'")]
    [InlineData("""{ "image": "../hero.png", "regions": [] }""", "hero.atlas.json: atlas: image '../hero.png' must be a file name")]
    [InlineData("""{ "regions": [] }""", "hero.atlas.json: atlas: 'image' is missing")]
    [InlineData("""{ "image": "hero.atlas.png", "regions": [ { "name": "body", "width": 0, "height": 8 } ] }""", "width and height must be positive")]
    public void BrokenAtlasOrMissingRegionIsRefused(string atlas, string message)
    {
        var e = Assert.Throws<SkeletonFormatException>(() => SkeletonFixture.Load(Skeleton(), atlas));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Adds the files one at a time, so that each call gets one step further: no atlas, then an
    /// unreadable image, then a complete set.
    /// </summary>
    [Fact]
    public void ValidateReadsTheAtlasFilesBesideTheSkeleton()
    {
        string skel = Path.Combine(dir, "hero.skel.json");
        // This skeleton names no atlas, so hero.atlas.json is found through the stem of its own
        // file name.
        File.WriteAllText(skel, Skeleton());
        var missing = Assert.Throws<SkeletonFormatException>(() => SkeletonData.Validate(skel));
        Assert.Equal("hero.atlas.json: file is missing", missing.Message);

        File.WriteAllText(Path.Combine(dir, "hero.atlas.json"), GoodAtlas);
        // Three bytes are no PNG. The error must name the image, not the atlas that refers to it.
        File.WriteAllBytes(Path.Combine(dir, "hero.atlas.png"), [1, 2, 3]);
        Assert.StartsWith("hero.atlas.png: ", Assert.Throws<SkeletonFormatException>(() => SkeletonData.Validate(skel)).Message);

        File.WriteAllBytes(Path.Combine(dir, "hero.atlas.png"), BundleAssetTests.Png(16, 16));
        var data = SkeletonData.Validate(skel);
        // The attachment gives no width, so it comes from the 8 px region at 100 px to the unit:
        // 0.08.
        Assert.Equal(0.08f, data.Attachments[0].Width, 4);
    }

    [Fact]
    public void FileLargerThanTheLimitIsRefusedBeforeParsing()
    {
        // One byte over 4 MiB. The content is no valid JSON either, so getting the size message
        // shows that the length is checked before parsing starts.
        var big = new byte[4 * 1024 * 1024 + 1];
        Assert.Contains("larger than", Assert.Throws<SkeletonFormatException>(() => SkeletonData.Parse(big, "big.skel.json")).Message);
    }
}
