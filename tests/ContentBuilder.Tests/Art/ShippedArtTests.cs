/*
 * Checks the repository's own art against the tables, the README and fixed expectations. The
 * fixture builds the art once into a temporary folder and gathers a set of asset paths, from that
 * build and from the asset trees under the content folder, which the tests share read-only. Tests
 * of existence look names up in that set, while tests of pixels, bones and animations open the
 * built files in the output folder. The sound test reads its clips straight from the content
 * folder.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using QZ.ContentBuilder.Art;
using QZ.ContentBuilder.Bundles;
using SkiaSharp;

namespace QZ.ContentBuilder.Tests.Art;

/// The repository's own art, built once: everything the tables and the content README name
/// must come out of it.
public sealed class ShippedArtFixture : IDisposable
{
    public ShippedArtFixture()
    {
        Root = ContentPaths.FindRepositoryRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository");
        Output = Directory.CreateTempSubdirectory("qz-shipped-art").FullName;
        Assets = ArtBuilder.Build(new ArtBuildOptions { ArtDir = Path.Combine(Root, "content", "art"), OutputDir = Output }).Assets
            .Select(a => a.AssetPath).ToHashSet(StringComparer.Ordinal);
        // Adds files that already lie in the content trees, since a table may name an asset the
        // art build does not produce. Paths are taken relative to each tree's root and given
        // forward slashes, so they compare equal to table paths on Windows too.
        foreach (var (root, dir) in BundleBuilder.AssetTrees(Path.Combine(Root, "content")))
        {
            foreach (string file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                Assets.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
            }
        }
    }

    public string Root { get; }
    public string Output { get; }
    public HashSet<string> Assets { get; }

    public void Dispose() => Directory.Delete(Output, true);
}

public sealed partial class ShippedArtTests(ShippedArtFixture art) : IClassFixture<ShippedArtFixture>
{
    /// <summary>
    /// Gathers the distinct non-empty values of one attribute over the DataMap rows of all table
    /// files; rows without the attribute drop out. The query is lazy, so each enumeration reads the
    /// XML again.
    /// </summary>
    private IEnumerable<string> TableValues(string attribute) =>
        Directory.EnumerateFiles(Path.Combine(art.Root, "content", "tables"), "*.xml")
            .SelectMany(f => XDocument.Load(f).Descendants("DataMap"))
            .Select(e => (string?)e.Attribute(attribute))
            .Where(v => !string.IsNullOrEmpty(v))
            .Select(v => v!)
            .Distinct();

    [Fact]
    public void EverySkeletonAndMapTheTablesNameIsBuilt()
    {
        var missing = new List<string>();
        // A value is a key without extension, so the prefix is cut off (13 characters for
        // Res/SpineObj/, 9 for Res/Maps/) and the built file names are formed from the rest.
        // Res/Maps/a must yield a.png, a.walk.png and a.map.json. Values with other prefixes are
        // ignored here.
        foreach (string path in TableValues("PrefabPath").Concat(TableValues("PrefabRoomPath")).Concat(TableValues("Path")))
        {
            if (path.StartsWith("Res/SpineObj/", StringComparison.Ordinal))
            {
                missing.AddRange(new[] { ".skel.json" }.Select(e => $"{ArtBuilder.SpineFolder}/{path[13..]}{e}").Where(a => !art.Assets.Contains(a)));
            }
            else if (path.StartsWith("Res/Maps/", StringComparison.Ordinal))
            {
                missing.AddRange(new[] { ".png", ".walk.png", ".map.json" }.Select(e => $"{ArtBuilder.MapsFolder}/{path[9..]}{e}").Where(a => !art.Assets.Contains(a)));
            }
        }
        Assert.Empty(missing);
        // Required by name, so it is checked even if no table row mentions it.
        Assert.Contains($"{ArtBuilder.SpineFolder}/lingHu.skel.json", art.Assets);
    }

    [Fact]
    public void EveryImageAndSoundTheTablesNameExists()
    {
        // The eight frames bk01 to bk08 are joined after the filter, so they are required whether
        // or not a table names them.
        var named = TableValues("ImgPath").Concat(TableValues("Path")).Concat(TableValues("LoadPath"))
            .Where(p => p.StartsWith("Assets/", StringComparison.Ordinal) && (p.EndsWith(".png", StringComparison.Ordinal) || p.EndsWith(".wav", StringComparison.Ordinal)))
            .Concat(Enumerable.Range(1, 8).Select(i => $"Assets/GameMain/QZ/Res/Imgs/uiprop01/bk{i:00}.png"));
        Assert.DoesNotContain(named, p => !art.Assets.Contains(p));
    }

    /// The hero grid lays its quality frame (1 to 4) over the portrait, so the frame is a rim
    /// with a clear middle; the reward frames (5 to 8) are the card's face and opaque.
    [Theory]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void HeroCellFramesLeaveThePortraitVisible(int frame, bool clearMiddle)
    {
        using var image = SKBitmap.Decode(Path.Combine(art.Output, $"Assets/GameMain/QZ/Res/Imgs/uiprop01/bk{frame:00}.png"));
        Assert.Equal(clearMiddle, image.GetPixel(image.Width / 2, image.Height / 2).Alpha == 0);
        // Seven pixels below the top edge, in the middle column, the rim itself must show;
        // otherwise a fully transparent image would pass the clear-middle check.
        Assert.True(image.GetPixel(image.Width / 2, 7).Alpha > 0);
    }

    [Fact]
    public void SoundsAreShortMonoClipsAndMusicLoopsLastTwentyToFortySeconds()
    {
        foreach (var row in Directory.EnumerateFiles(Path.Combine(art.Root, "content", "tables"), "AudioDataConfig.xml").SelectMany(f => XDocument.Load(f).Descendants("DataMap")))
        {
            string path = (string)row.Attribute("LoadPath")!;
            byte[] wav = File.ReadAllBytes(Path.Combine(art.Root, "content", "audio", path));
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
            // Fixed offsets in a canonical 44-byte WAV header: channels at 22, sample rate at 24,
            // bits per sample at 34, data length at 40. A file with extra chunks before its data
            // would be misread.
            Assert.Equal((1, 22050, 16), (BitConverter.ToInt16(wav, 22), BitConverter.ToInt32(wav, 24), BitConverter.ToInt16(wav, 34)));
            // Two bytes per mono sample at 22050 samples a second, so 882000 data bytes give 20
            // seconds, the lower limit for rows of Type 1.
            float seconds = BitConverter.ToInt32(wav, 40) / 2f / 22050;
            if ((string)row.Attribute("Type")! == "1")
            {
                Assert.InRange(seconds, 20, 40);
            }
            else
            {
                Assert.InRange(seconds, 0.03f, 2);
            }
        }
    }

    [GeneratedRegex(@"`((?:fx|bar)_[a-z_]+)`")]
    private static partial Regex FxName();

    [Fact]
    public void EveryEffectTheContentReadmeListsIsBuilt()
    {
        string readme = File.ReadAllText(Path.Combine(art.Root, "content", "README.md"));
        var names = FxName().Matches(readme).Select(m => m.Groups[1].Value).Distinct().ToList();
        // Guards the next assertion, which would pass on an empty list if the README's wording or
        // the pattern changed.
        Assert.True(names.Count > 20);
        Assert.DoesNotContain(names, n => !art.Assets.Contains($"Assets/GameMain/QZ/Res/Art/Fx/{n}.png"));
    }

    /// <summary>
    /// Names compare case-sensitively, so idle and Idle are separate requirements. Extra animations
    /// in a skeleton do not fail the test.
    /// </summary>
    public static TheoryData<string, string[]> Animations() => new()
    {
        { "hero7001", ["idle", "run", "die", "practice_01", "practice_02", "attack_01", "attack_02", "mine", "wounded", "Idle", "Run", "Walk", "Attack", "Dead"] },
        { "heroRoom7005", ["idle", "run", "die", "practice_01", "practice_02", "attack_01", "attack_02", "mine", "wounded"] },
        { "enemy04", ["Idle", "Walk", "Run", "Attack", "Dead"] },
        { "boss05", ["Idle", "Walk", "Attack", "Dead"] },
        { "lingHu", ["Idle", "Walk", "Attack", "Dead"] },
    };

    [Theory]
    [MemberData(nameof(Animations))]
    public void CharacterHasTheAnimationsTheGamePlays(string key, string[] names)
    {
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(art.Output, ArtBuilder.SpineFolder, key + ".skel.json")))!;
        var animations = doc["animations"]!.AsObject().Select(p => p.Key).ToHashSet();
        Assert.DoesNotContain(names, n => !animations.Contains(n));
    }

    [Fact]
    public void BossesAreLargerThanNormalEnemies()
    {
        float Height(string key)
        {
            var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(art.Output, ArtBuilder.SpineFolder, key + ".skel.json")))!;
            // Height of the highest bone above the feet, through its chain of parents.
            var bones = doc["bones"]!.AsArray().ToDictionary(b => b!["name"]!.GetValue<string>(), b => b!);
            // Adds the bone's own y to those of its ancestors and stops at the bone without a
            // parent; a missing y counts as 0. Bones at 0, 50 and 40 in one chain give 90.
            // Rotation and scale are left out, so this is a measure for comparison, not a drawn
            // height.
            float Up(JsonNode bone) => (float)(bone["y"]?.GetValue<double>() ?? 0) + (bone["parent"] is { } p ? Up(bones[p.GetValue<string>()]) : 0);
            return bones.Values.Max(Up);
        }
        // The weakest boss is held against the tallest enemy: if that enemy measures 100, each of
        // the five bosses must exceed 150.
        float largestEnemy = Enumerable.Range(1, 12).Max(i => Height($"enemy{i:00}"));
        Assert.All(Enumerable.Range(1, 5), i => Assert.True(Height($"boss{i:00}") > largestEnemy * 1.5f, $"boss{i:00}"));
    }
}
