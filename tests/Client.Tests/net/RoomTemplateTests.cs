using System.Text.Json;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Engine.Animation;
using QZ.Engine.Navigation;
using QZ.Engine.Resources;
using QZ.Engine.Scene;
using QZ.Engine.Templates;

namespace QZ.Client.Tests.net;

/// The shipped room templates: each hero's figure walks by its agent and plays its own room
/// skeleton, which the art build makes.
public sealed class RoomTemplateTests
{
    public static TheoryData<int> Heroes => new() { 7001, 7002, 7003, 7004, 7005, 7006, 7007 };

    [Theory]
    [MemberData(nameof(Heroes))]
    public void TheRoomTemplateOfAHeroHasItsAgentAnimationAndSkeleton(int hero)
    {
        ComponentRegistry.Default.RegisterAssembly(typeof(HeroRoomMono).Assembly);
        string content = Path.GetDirectoryName(ClientWorld.DefaultsFolder())!;
        var resources = new BuiltinResources(Path.Combine(content, "Resources"));

        var template = resources.Load<SceneObject>("Res/SpineObj/heroRoom" + hero);

        Assert.NotNull(template);
        var room = template.GetComponent<HeroRoomMono>();
        Assert.NotNull(room);
        Assert.Same(template.GetComponent<NavMeshAgent>(), room.meshAgent);
        Assert.Same(template.GetComponent<HeroAnimMono>(), room.animMono);
        Assert.Same(template.GetComponentInChildren<SkeletonAnimation>(true), room.animMono!.sa);
        Assert.Equal($"Assets/GameMain/QZ/Res/Art/Spine/heroRoom{hero}.skel.json", room.animMono.skeletonPath);
        using var aliases = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content, "art", "chars", "aliases.json")));
        Assert.True(aliases.RootElement.TryGetProperty("heroRoom" + hero, out _));
    }
}

/// The shipped home map holds every spawn point of the room on open ground (the walkable mask's
/// inner rectangle, clear of its blocked circles by more than a figure's width), and the hero's
/// own spot too, so no figure appears off the map or inside a pond.
public sealed class RoomMapTests
{
    private const float Clearance = 0.6f;

    public static TheoryData<float, float> Points()
    {
        var data = new TheoryData<float, float>();
        foreach (var p in RoomManager.ChuShengPoints)
        {
            data.Add(p.X, p.Y);
        }

        using var map = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(MapFolder, "map.json")));
        var spot = map.RootElement.GetProperty("heroSpawn");
        data.Add(spot[0].GetSingle(), spot[1].GetSingle());
        return data;
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void APointOfTheRoomLiesOnOpenGroundOfTheHomeMap(float x, float y)
    {
        var mask = System.Xml.Linq.XDocument.Load(Path.Combine(MapFolder, "walk.svg"));
        float F(System.Xml.Linq.XElement e, string name) => float.Parse(e.Attribute(name)!.Value, System.Globalization.CultureInfo.InvariantCulture);
        var open = mask.Descendants().Where(e => e.Name.LocalName == "rect" && e.Attribute("fill")?.Value == "#FFFFFF").Single();
        // The mask is drawn inside a y flip, so its numbers are world units with y up.
        float left = F(open, "x"), bottom = F(open, "y");
        Assert.InRange(x, left + Clearance, left + F(open, "width") - Clearance);
        Assert.InRange(y, bottom + Clearance, bottom + F(open, "height") - Clearance);
        foreach (var c in mask.Descendants().Where(e => e.Name.LocalName == "circle"))
        {
            float dx = x - F(c, "cx"), dy = y - F(c, "cy");
            Assert.True(MathF.Sqrt(dx * dx + dy * dy) > F(c, "r") + Clearance, $"({x}, {y}) lies in the blocked circle at {c}");
        }
    }

    private static string MapFolder => Path.Combine(Path.GetDirectoryName(ClientWorld.DefaultsFolder())!, "art", "maps", "map4001");
}
