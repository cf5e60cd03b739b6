using System.Numerics;
using QZ.Client.resources;
using QZ.Engine;
using QZ.Engine.Animation;
using QZ.Engine.Audio;
using QZ.Engine.Resources;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// Where the stage's managers get their object instances: catalogue templates through the
/// object manager, built-in templates (heroes, enemies, maps) from the built-in resources.
/// Tests put templates of their own in its place.
public class StageObjects
{
    /// The source every stage and presentation manager uses.
    public static StageObjects Current { get; set; } = new();

    /// An instance of a catalogue template under a parent; null when it cannot be loaded.
    public virtual SceneObject? Load(string path, Transform? parent) => ObjectManager.Instance.LoadInstaObj(path, parent);

    /// Hands an instance made by <see cref="Load"/> back: destroyed, its template released.
    public virtual void Release(SceneObject obj) => ObjectManager.Instance.ReleaseObject(obj, 0, true, false);

    /// A sound clip through the resource cache; null when it cannot be loaded.
    public virtual AudioClip? LoadClip(string path) => ResourceManager.Instance.LoadResource<AudioClip>(path);

    /// Gives a clip back to the resource cache, destroying it when nothing else holds it.
    public virtual void ReleaseClip(AudioClip clip) => ResourceManager.Instance.ReleaseResource(clip, true);

    private readonly Dictionary<string, SkeletonData?> skeletons = new(StringComparer.Ordinal);

    /// A skeleton through the resource cache, held once for the whole process: enemies and
    /// heroes are pooled and reuse it at every spawn.
    public virtual SkeletonData? LoadSkeleton(string path)
    {
        if (!skeletons.TryGetValue(path, out var data))
        {
            skeletons[path] = data = ResourceManager.Instance.LoadResource<SkeletonData>(path);
        }

        return data;
    }

    /// Gives the skeleton of a component its data from <paramref name="path"/> when its
    /// template did not carry it (built-in templates cannot name catalogue assets).
    public void BindSkeleton(SkeletonAnimation? sa, string path)
    {
        if (sa == null || sa.skeletonData != null || string.IsNullOrEmpty(path))
        {
            return;
        }

        sa.skeletonData = LoadSkeleton(path);
        if (sa.skeletonData == null)
        {
            World.Current?.Log.Error("skeleton not found:" + path);
        }
        else
        {
            sa.Initialize();
        }
    }

    /// The built-in template at a path; null when there is none.
    public virtual SceneObject? Builtin(string path) => BuiltinResources.Current.Load<SceneObject>(path);

    /// An instance of a built-in template at a world position under a parent; null without one.
    public SceneObject? InstantiateBuiltin(string path, Vector3 position, Transform? parent)
    {
        var world = World.Current;
        var template = world == null ? null : Builtin(path);
        if (world == null || template == null)
        {
            return null;
        }

        return world.Instantiate(template, position, parent);
    }
}
