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
