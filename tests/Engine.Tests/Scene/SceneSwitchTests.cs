/*
 * Checks what a scene switch keeps and what it destroys. The load is requested first and carried
 * out by the next step: marked trees live on in the persistent scene, other objects are destroyed,
 * and the callback fills the new scene.
 */
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Scene;

public class SceneSwitchTests
{
    private sealed class Flag : Component
    {
        public bool Destroyed;

        protected override void OnDestroy() => Destroyed = true;
    }

    [Fact]
    public void ASceneSwitchKeepsSurvivorsAndDestroysTheRest()
    {
        var world = new World();
        var keeper = world.Create("keeper");
        var keeperChild = world.Create("child", keeper.Transform);
        // Set on the child, yet the mark must reach the root too, because the whole tree moves
        // together.
        keeperChild.SurvivesSceneChange = true;
        var doomed = world.Create("doomed").AddComponent<Flag>();
        GameScene? loaded = null;
        world.SceneLoaded += s => loaded = s;

        world.LoadScene("Stage", scene => world.Create("map"));
        // Nothing is torn down by the request itself.
        Assert.False(doomed.Destroyed);
        world.Step(0.01);

        Assert.True(keeper.SurvivesSceneChange);
        Assert.True(doomed.Destroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Same(world.PersistentScene, keeperChild.Scene);
        Assert.Equal("Stage", world.ActiveScene.Name);
        Assert.Same(world.ActiveScene, loaded);
        // The survivor is not listed here, as it now belongs to the persistent scene.
        Assert.Equal(new[] { "map" }, world.ActiveScene.Roots.Select(o => o.Name));
        Assert.True(keeperChild.ActiveInHierarchy);
    }
}
