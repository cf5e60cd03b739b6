/*
 * Runs the art builder on a small but complete source tree and inspects the files it writes. The
 * constructor writes a valid character, an alias, a map and a sprite; each test then builds,
 * changes or removes one source where needed, and builds again. The tests cover the content of the
 * outputs, which units are rebuilt, the removal of stale outputs and the messages for broken
 * sources. xUnit makes a new instance for every test, so each starts with an empty output folder.
 */
using System.Text.Json.Nodes;
using QZ.ContentBuilder.Art;
using SkiaSharp;

namespace QZ.ContentBuilder.Tests.Art;

public sealed class ArtBuilderTests : IDisposable
{
    private readonly string art = Directory.CreateTempSubdirectory("qz-art").FullName;
    private readonly string output = Directory.CreateTempSubdirectory("qz-art-out").FullName;

    /// <summary>
    /// A 20 by 10 drawing whose red rectangle leaves a margin of 2 on every side.
    /// </summary>
    private const string Box = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"20\" height=\"10\"><rect x=\"2\" y=\"2\" width=\"16\" height=\"6\" fill=\"#FF0000\"/></svg>";

    /// <summary>
    /// The arm slot has two attachments, "arm" and "arm-up", and the second borrows the region of
    /// the first. Two part drawings are therefore enough, and the animation can swap attachments at
    /// 0.5 s without a third.
    /// </summary>
    private const string Skeleton = """
        { "skeleton": { "version": 1 },
          "bones": [ { "name": "root" }, { "name": "body", "parent": "root", "y": 0.3 } ],
          "slots": [ { "name": "body", "bone": "body", "attachment": "body" }, { "name": "arm", "bone": "body", "attachment": "arm" } ],
          "attachments": { "body": { "body": {} }, "arm": { "arm": { "x": 0.1 }, "arm-up": { "region": "arm" } } },
          "animations": { "Idle": { "bones": { "body": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 5 } ] } },
                                    "slots": { "arm": { "attachment": [ { "time": 0.5, "name": "arm-up" } ] } } } } }
        """;

    // A 4 x 2 unit map at 0.5 units a cell: an 8 x 4 mask, its right half blocked.
    private const string MapJson = """
        { "width": 4, "height": 2, "cellSize": 0.5, "origin": [-2, -1], "heroSpawn": [-1, 0],
          "enemySpawns": [[-1.5, 0.5]], "deposits": [{ "kind": "gold", "pos": [-0.5, -0.5] }] }
        """;

    private const string Ground = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"160\" height=\"80\"><rect width=\"160\" height=\"80\" fill=\"#446644\"/></svg>";

    /// <summary>
    /// White over the left four columns marks walkable cells. Those columns cover x from -2 to 0,
    /// so the hero spawn at -1 is valid. The crispEdges setting keeps the border free of blended
    /// grey pixels.
    /// </summary>
    private const string Mask = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"4\" shape-rendering=\"crispEdges\"><rect width=\"8\" height=\"4\" fill=\"#000000\"/><rect width=\"4\" height=\"4\" fill=\"#FFFFFF\"/></svg>";

    /// <summary>
    /// Writes one source for each of the four units that the rebuild counts below refer to.
    /// </summary>
    public ArtBuilderTests()
    {
        Write("chars/hero/hero.skel.json", Skeleton);
        Write("chars/hero/parts/body.svg", Box);
        // Only the drawing's own width matches the replaced text, so the canvas narrows to 8 while
        // the rectangle stays 16 wide and is cut off at the right edge.
        Write("chars/hero/parts/arm.svg", Box.Replace("width=\"20\"", "width=\"8\""));
        Write("chars/aliases.json", """{ "heroRoom": "hero" }""");
        Write("maps/map1/map.json", MapJson);
        Write("maps/map1/ground.svg", Ground);
        Write("maps/map1/walk.svg", Mask);
        Write("sprites/GameMain/Fx/spark.svg", Box);
    }

    public void Dispose()
    {
        Directory.Delete(art, true);
        Directory.Delete(output, true);
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(art, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Each call is a separate build on the same folders, so whatever an earlier build left in the
    /// output takes part in the next one.
    /// </summary>
    private ArtBuildResult Build(bool force = false) => ArtBuilder.Build(new ArtBuildOptions { ArtDir = art, OutputDir = output, Force = force });

    private string Out(string asset) => Path.Combine(output, asset);

    [Fact]
    public void CharacterBecomesSkeletonAtlasIndexAndImage()
    {
        var assets = Build().Assets.Select(a => a.AssetPath).ToList();
        const string Spine = "Assets/GameMain/QZ/Res/Art/Spine/";
        Assert.Contains(Spine + "hero.skel.json", assets);
        // The alias produces a second skeleton under its own name but no drawing work: both
        // skeletons name "hero" as their atlas, as checked at the end.
        Assert.Contains(Spine + "heroRoom.skel.json", assets);
        Assert.Contains("Assets/GameMain/Fx/spark.png", assets);

        var index = JsonNode.Parse(File.ReadAllText(Out(Spine + "hero.atlas.json")))!;
        Assert.Equal("hero.atlas.png", index["image"]!.GetValue<string>());
        using var image = SKBitmap.Decode(Out(Spine + "hero.atlas.png"));
        var regions = index["regions"]!.AsArray().ToDictionary(r => r!["name"]!.GetValue<string>());
        // The "arm-up" attachment adds no region, because it points to "arm".
        Assert.Equal(["arm", "body"], regions.Keys.Order());
        // Parts are rasterised at twice their drawn size, inside the image, and keep their pixels.
        var body = regions["body"]!;
        Assert.Equal((40, 20), (body["width"]!.GetValue<int>(), body["height"]!.GetValue<int>()));
        Assert.True(body["x"]!.GetValue<int>() + 40 <= image.Width && body["y"]!.GetValue<int>() + 20 <= image.Height);
        // Offset (20, 10) in the doubled part is (10, 5) in the drawing, the middle of the red
        // rectangle.
        Assert.Equal(SKColors.Red, image.GetPixel(body["x"]!.GetValue<int>() + 20, body["y"]!.GetValue<int>() + 10));
        Assert.Equal("hero", JsonNode.Parse(File.ReadAllText(Out(Spine + "hero.skel.json")))!["skeleton"]!["atlas"]!.GetValue<string>());
        Assert.Equal("hero", JsonNode.Parse(File.ReadAllText(Out(Spine + "heroRoom.skel.json")))!["skeleton"]!["atlas"]!.GetValue<string>());
    }

    [Fact]
    public void MapMaskHasOnePixelPerCellInBlackAndWhite()
    {
        Build();
        using var mask = SKBitmap.Decode(Out("Assets/GameMain/QZ/Res/Art/Maps/map1.walk.png"));
        // The size follows from the map: 4 / 0.5 = 8 cells across and 2 / 0.5 = 4 down.
        Assert.Equal((8, 4), (mask.Width, mask.Height));
        Assert.Equal(SKColors.White, mask.GetPixel(1, 1));
        Assert.Equal(SKColors.Black, mask.GetPixel(6, 1));
        using var ground = SKBitmap.Decode(Out("Assets/GameMain/QZ/Res/Art/Maps/map1.png"));
        Assert.Equal((160, 80), (ground.Width, ground.Height));
        var map = JsonNode.Parse(File.ReadAllText(Out("Assets/GameMain/QZ/Res/Art/Maps/map1.map.json")))!;
        Assert.Equal(0.5, map["cellSize"]!.GetValue<double>());
        // The source map has no "decorations", so the builder must add the key itself.
        Assert.NotNull(map["decorations"]);
    }

    [Fact]
    public void UnchangedSourcesAreNotRebuilt()
    {
        // The four units are the character, the alias, the map and the sprite.
        Assert.Equal(4, Build().Rebuilt.Count);
        Assert.Empty(Build().Rebuilt);
        // Only the colour changes, so the character's atlas is stale while its skeleton file stays
        // the same.
        Write("chars/hero/parts/arm.svg", Box.Replace("#FF0000", "#00FF00"));
        // The alias only copies the skeleton, which did not change.
        Assert.Equal(["character hero"], Build().Rebuilt);
        // A missing output causes a rebuild even though its source is unchanged.
        File.Delete(Out("Assets/GameMain/Fx/spark.png"));
        Assert.Equal(["sprite GameMain/Fx/spark.svg"], Build().Rebuilt);
        Assert.Equal(4, Build(force: true).Rebuilt.Count);
    }

    [Fact]
    public void RemovedSourceTakesItsOutputAway()
    {
        Build();
        File.Delete(Path.Combine(art, "sprites/GameMain/Fx/spark.svg"));
        // The build inside this assertion is the one that removes the old image, so the check on
        // the file has to come after it.
        Assert.DoesNotContain(Build().Assets, a => a.AssetPath.EndsWith("spark.png", StringComparison.Ordinal));
        Assert.False(File.Exists(Out("Assets/GameMain/Fx/spark.png")));
    }

    /// <summary>
    /// Each row gives a file, its new text (null deletes it) and a fragment of the expected error.
    /// The rest of the tree stays valid, so one defect is tested at a time. Moving heroSpawn to x =
    /// 1 puts it in column (1 + 2) / 0.5 = 6, in the blocked half. Dropping "parent" from the body
    /// leaves two bones without a parent, and naming the body as its own parent makes a loop. Two
    /// SVG rows check that references to other files are refused.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenSources() => new()
    {
        { "sprites/GameMain/Fx/spark.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><rect", "spark.svg: not well-formed SVG" },
        { "sprites/GameMain/Fx/spark.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"4\" height=\"4\"/></svg>", "needs a positive width" },
        { "sprites/GameMain/Fx/spark.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"></svg>", "draws nothing" },
        { "sprites/GameMain/Fx/spark.svg", "<html/>", "root element is not <svg>" },
        { "sprites/GameMain/Fx/spark.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:x=\"http://www.w3.org/1999/xlink\" width=\"4\" height=\"4\"><image x:href=\"file:///etc/hostname\" width=\"4\" height=\"4\"/></svg>", "outside the file" },
        { "sprites/GameMain/Fx/spark.svg", "<!DOCTYPE svg [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><svg width=\"4\" height=\"4\">&x;</svg>", "not well-formed SVG" },
        { "chars/hero/parts/arm.svg", null, "names the part \"arm\", but parts/arm.svg does not exist" },
        { "chars/hero/hero.skel.json", Skeleton.Replace("\"bone\": \"body\", \"attachment\": \"arm\"", "\"bone\": \"hand\", \"attachment\": \"arm\""), "slot \"arm\" is on the bone \"hand\", which does not exist" },
        { "chars/hero/hero.skel.json", Skeleton.Replace("\"name\": \"arm-up\"", "\"name\": \"arm-down\""), "shows \"arm-down\" in slot \"arm\", which it does not have" },
        { "chars/hero/hero.skel.json", Skeleton.Replace("\"parent\": \"root\", ", ""), "exactly one bone must have no parent" },
        { "chars/hero/hero.skel.json", Skeleton.Replace("\"parent\": \"root\", ", "\"parent\": \"body\", "), "the parents of bone \"body\" loop" },
        { "chars/hero/hero.skel.json", "{ broken", "not JSON" },
        { "chars/aliases.json", """{ "../x": "hero" }""", "must be a plain key" },
        { "maps/map1/walk.svg", null, "map map1 has no walk.svg (the walkable mask)" },
        { "maps/map1/walk.svg", Mask.Replace("width=\"8\" height=\"4\" shape", "width=\"16\" height=\"8\" shape"), "the mask is 16x8 pixels, the map needs 8x4" },
        { "maps/map1/map.json", MapJson.Replace("\"heroSpawn\": [-1, 0]", "\"heroSpawn\": [1, 0]"), "heroSpawn 1,0 is not on a walkable cell" },
        { "maps/map1/map.json", MapJson.Replace("\"kind\": \"gold\"", "\"kind\": \"red\""), "neither green nor gold" },
        { "maps/map1/map.json", MapJson.Replace("\"cellSize\": 0.5", "\"cellSize\": \"big\""), "wrong type" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenSourceIsRefusedWithFileAndReason(string file, string? text, string reason)
    {
        if (text == null)
        {
            File.Delete(Path.Combine(art, file));
        }
        else
        {
            Write(file, text);
        }

        var e = Assert.Throws<ArtBuildException>(() => Build());
        Assert.Contains(reason, e.Message);
        // The message must also name the folder that holds the file, for example "parts" for
        // arm.svg or "map1" for walk.svg, so that files with equal names can be told apart.
        Assert.Contains(Path.GetFileName(Path.GetDirectoryName(Path.Combine(art, file)))!, e.Message);
    }

    [Fact]
    public void FailedUnitIsBuiltAgainOnceFixed()
    {
        Build();
        Write("chars/hero/parts/arm.svg", "<svg");
        // The first build left valid outputs behind, so the failure must come from the changed
        // source and not be hidden by them.
        Assert.Throws<ArtBuildException>(() => Build());
        Write("chars/hero/parts/arm.svg", Box);
        // A failed build must not mark the character as up to date, or this build would skip it.
        Assert.Contains("character hero", Build().Rebuilt);
    }
}
