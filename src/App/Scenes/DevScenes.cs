using QZ.App.Settings;
using QZ.Engine;

namespace QZ.App.Scenes;

/// The scenes `--dev-scene NAME` can open instead of the game. The upload tools' scene is not
/// among them: it lives with the release tool, so the game's folder carries no storage client.
public static class DevScenes
{
    public sealed record Entry(Action<World> Build, string Texts);

    public static readonly IReadOnlyDictionary<string, Entry> All = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase)
    {
        [TitleScene.Name] = new(TitleScene.Build, TitleScene.Texts),
        [GalleryScene.Name] = new(GalleryScene.Build, GalleryScene.Texts),
        [StageScene.Name] = new(StageScene.Build, StageScene.Texts),
        [SwarmScene.Name] = new(SwarmScene.Build, SwarmScene.Texts),
        [RoomScene.Name] = new(RoomScene.Build, RoomScene.Texts),
    };

    /// <exception cref="SettingsException">No scene has the name.</exception>
    public static Entry Find(string name)
    {
        if (All.TryGetValue(name, out var entry))
        {
            return entry;
        }

        string hint = name.Equals("oss", StringComparison.OrdinalIgnoreCase) ? "; the upload tools run with 'dotnet run --project tools/Release -- window'" : "";
        throw new SettingsException($"setting '--dev-scene' names no scene: '{name}' (known: {string.Join(", ", All.Keys)}){hint}");
    }
}
