namespace QZ.Engine.Scene;

/// A named set of root objects. A world has one active scene and one persistent scene that holds
/// the objects marked to survive scene changes.
public sealed class GameScene
{
    internal GameScene(string name) => Name = name;

    public string Name { get; }

    /// Root objects in sibling order.
    public IEnumerable<SceneObject> Roots
    {
        get
        {
            foreach (var t in RootTransforms)
            {
                yield return t.Owner;
            }
        }
    }

    public int RootCount => RootTransforms.Count;

    public SceneObject GetRoot(int index) => RootTransforms[index].Owner;

    internal List<Transform> RootTransforms { get; } = new();
}
