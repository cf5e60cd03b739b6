/*
 * Checks the lookups by tag, by name or path, and by component type. Each one must pass over
 * objects that are inactive themselves or through an ancestor, unless a component search is told
 * to include them. The tests build small trees with such objects in them and compare what is
 * found, and in which order.
 */
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Scene;

public class SearchTests
{
    private sealed class Marker : Component { }

    [Fact]
    public void SearchByTagSeesActiveObjectsOnly()
    {
        var world = new World();
        // Creates the object active and tags it, so a case that needs it off switches it off
        // afterwards.
        SceneObject Tagged(string name, Transform? parent = null)
        {
            var o = world.Create(name, parent);
            o.Tag = "Enemy";
            return o;
        }
        var visible = Tagged("visible");
        Tagged("off").SetActive(false);
        var hiddenParent = world.Create("hidden parent");
        hiddenParent.SetActive(false);
        // Active in itself, but hidden by its parent, so the search must judge the whole chain of
        // ancestors.
        Tagged("under hidden parent", hiddenParent.Transform);
        // Belongs to no world, so a search of the world cannot reach it.
        var template = new SceneObject("template") { Tag = "Enemy" };
        var survivor = Tagged("survivor");
        // Moves the object to the persistent scene, whose objects come after those of the active
        // scene. That is why it is expected behind "nested", which is created later.
        survivor.SurvivesSceneChange = true;
        var nested = Tagged("nested", world.Create("group").Transform);

        var found = new List<SceneObject>();
        int count = world.FindAllWithTag("Enemy", found);

        Assert.Equal(3, count);
        Assert.Equal(new[] { visible, nested, survivor }, found);
        Assert.Same(visible, world.FindWithTag("Enemy"));
        Assert.Null(world.FindWithTag("Player"));
        Assert.DoesNotContain(template, found);
    }

    [Fact]
    public void FindByNameOrPathSkipsInactiveObjects()
    {
        var world = new World();
        var ui = world.Create("UI");
        var panel = world.Create("Panel", ui.Transform);
        world.Create("Button", panel.Transform);
        world.Create("Ghost").SetActive(false);

        // A bare name also matches an object below the roots, whereas a path with slashes is
        // followed from parent to child.
        Assert.Same(panel, world.Find("Panel"));
        Assert.Equal("Button", world.Find("UI/Panel/Button")!.Name);
        Assert.Null(world.Find("Ghost"));
        Assert.Null(world.Find("UI/Missing"));
    }

    [Fact]
    public void ComponentsAreFoundOnChildrenAndParentsSkippingInactiveObjects()
    {
        var world = new World();
        var root = world.Create("root");
        var mid = world.Create("mid", root.Transform);
        var off = world.Create("off", mid.Transform);
        var leaf = world.Create("leaf", off.Transform);
        var leafMarker = leaf.AddComponent<Marker>();
        var rootMarker = root.AddComponent<Marker>();
        // Also hides the leaf below it, so its marker is found only when inactive objects are
        // included.
        off.SetActive(false);

        // The search begins with the object itself, before its children.
        Assert.Same(rootMarker, root.GetComponentInChildren<Marker>());
        Assert.Null(mid.GetComponentInChildren<Marker>());
        Assert.Same(leafMarker, mid.GetComponentInChildren<Marker>(includeInactive: true));
        // The upward search also starts at the object itself, so the leaf's own marker wins over
        // the one on the root.
        Assert.Same(leafMarker, leaf.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Same(rootMarker, mid.GetComponentInParent<Marker>());
        Assert.Equal(2, root.GetComponentsInChildren<Marker>(includeInactive: true).Count);
        // Asking for a base class matches derived components, and here it gives the marker.
        Assert.Same(rootMarker, root.GetComponent<Component>());
        Assert.Same(leafMarker, mid.GetComponentInChildren(typeof(Marker), includeInactive: true));
        Assert.Same(rootMarker, mid.GetComponentInParent(typeof(Marker)));
    }
}
