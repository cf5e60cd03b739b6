using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Resources;
using QZ.Engine.Scene;
using QZ.Engine.Templates;

namespace QZ.Client.hotupdate;

/// Shows the update screen from the built-in resources and removes it when it hands over.
public class HotManager : Singleton<HotManager>
{
    public const string TemplatePath = "UIHotfix/UIHotfixPanel";

    public UIHotfixPanel? hotPanel;

    /// The start-up component's hand-over (its GameCheckInstallStart): called when the bundles
    /// are current, before the screen is destroyed.
    public Action? GameCheckInstallStart;

    /// Loads built-in templates by path; the world's built-in resources folder by default.
    public Func<string, SceneObject?> TemplateLoader { get; set; } = LoadBuiltin;

    /// Makes the update screen under `parent`, drawn on top of its siblings.
    public void LoadHot(Transform parent)
    {
        var template = TemplateLoader(TemplatePath);
        if (template == null)
        {
            HotLog.Error("加载HotPanel is error");
            return;
        }
        var world = parent.Owner.World ?? World.Current;
        var copy = world?.Instantiate(template, parent);
        copy?.SetActive(true);
        hotPanel = copy?.GetComponentInChildren<UIHotfixPanel>();
        if (copy == null || hotPanel == null)
        {
            HotLog.Error("hotPanel is null");
            return;
        }
        copy.Transform.SetAsLastSibling();
    }

    /// Destroys the screen if there is one.
    public void Destroy()
    {
        if (hotPanel == null)
        {
            return;
        }

        if (!hotPanel.IsDestroyed)
        {
            hotPanel.Owner.Destroy();
        }

        hotPanel = null;
    }

    /// The template at the path in the world's built-in resources folder, or null.
    public static SceneObject? LoadBuiltin(string path)
    {
        var folder = World.Current?.App.Folders.ResourcesPath;
        if (folder == null || !Directory.Exists(folder))
        {
            return null;
        }

        ComponentRegistry.Default.RegisterAssembly(typeof(UIHotfixPanel).Assembly);
        return new BuiltinResources(folder).Load<SceneObject>(path);
    }
}
