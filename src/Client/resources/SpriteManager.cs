using QZ.Client.startup;
using QZ.Engine.Rendering;

namespace QZ.Client.resources;

/// A small pool of released sprites, so icons shown again and again are not reloaded. A pooled
/// sprite keeps the one cache reference it was loaded with.
public class SpriteManager : Singleton<SpriteManager>
{
    public readonly Dictionary<Sprite, string> loadPool = new(ReferenceEqualityComparer.Instance);
    public int maxPool = 30;

    /// The resource cache; the process-wide one unless a test wires its own.
    public ResourceManager resources = ResourceManager.Instance;

    public Sprite? LoadSprite(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (var (sprite, from) in loadPool)
        {
            if (from == path)
            {
                loadPool.Remove(sprite);
                return sprite;
            }
        }
        return resources.LoadResource<Sprite>(path);
    }

    public void RecycleSprite(Sprite? sp2, string path, bool isShiFang = false)
    {
        if (sp2 == null)
        {
            return;
        }

        if (!isShiFang && loadPool.Count < maxPool && !loadPool.ContainsKey(sp2))
        {
            loadPool.Add(sp2, path);
            return;
        }
        resources.ReleaseResource(sp2, true);
    }

    public void Dispose()
    {
        while (loadPool.Count > 0)
        {
            var sprite = loadPool.Keys.First();
            loadPool.Remove(sprite);
            resources.ReleaseResource(sprite, true);
        }
    }
}
