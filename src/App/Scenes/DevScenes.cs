using QZ.Engine;

namespace QZ.App.Scenes;

/// The scenes `--dev-scene NAME` can open; the title scene is the default.
public static class DevScenes
{
    public sealed record Entry(Action<World> Build, string Texts);

    public static readonly IReadOnlyDictionary<string, Entry> All = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase)
    {
        [TitleScene.Name] = new(TitleScene.Build, TitleScene.Texts),
        [GalleryScene.Name] = new(GalleryScene.Build, GalleryScene.Texts),
    };
}
