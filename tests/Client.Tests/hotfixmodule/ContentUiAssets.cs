using QZ.Client.ui;
using QZ.Engine;
using QZ.Engine.Rendering;
using QZ.Engine.Resources;
using QZ.Engine.Scene;
using QZ.Engine.Templates;

namespace QZ.Client.Tests.hotfixmodule;

/// The window templates and kit sprites straight from the repository's content/ui folder,
/// read the way the built-in resources read a folder of assets.
public sealed class ContentUiAssets : IUIAssetSource
{
    private readonly World world;
    private readonly BuiltinResources resources;

    public ContentUiAssets(World world)
    {
        this.world = world;
        ComponentRegistry.Default.RegisterAssembly(typeof(UIManager).Assembly);
        resources = new BuiltinResources(Folder);
    }

    public static string Folder => Path.Combine(ModuleFiles.RepositoryRoot, "content", "ui");

    public SceneObject? LoadInstaObj(string path, Transform? parent, bool bClear)
    {
        SceneObject? template = resources.Load<SceneObject>(path);
        return template == null ? null : world.Instantiate(template, parent);
    }

    public void ReleaseObject(SceneObject instance) => instance.Destroy();

    public Sprite? LoadSprite(string path) => resources.Load<Sprite>(path);
}
