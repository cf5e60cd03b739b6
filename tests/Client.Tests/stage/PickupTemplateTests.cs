/*
 * Parses each pickup template from the repository's content folder and checks its root object.
 * Component names are resolved through a registry, as a misspelt or unregistered name would
 * otherwise go unnoticed until the template is used.
 */
using QZ.Client.stage;
using QZ.Client.Tests.hotfixmodule;
using QZ.Engine.Templates;

namespace QZ.Client.Tests.stage;

/// The repository's pickup templates parse and carry the components and tags the managers and
/// the hero look for. Their sprites come from the art build and are not needed here.
public class PickupTemplateTests
{
    /// <summary>
    /// Deposits alone have a tag and a collider; flying stones and gems have neither.
    /// </summary>
    public static TheoryData<string, Type, string, bool> Templates() => new()
    {
        { QZGuanKAPropManager.LvPath, typeof(LvLingShiMono), "LvLingShi", true },
        { QZGuanKAPropManager.JingPath, typeof(JingLingShiMono), "JingLingShi", true },
        { QZGuanKAPropManager.LvUiPath, typeof(LvLingShiUIMono), "", false },
        { QZGuanKAPropManager.JingUiPath, typeof(JingLingShiUIMono), "", false },
        { QZPropJingYanManager.GemPath, typeof(PropJingYanMono), "", false },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void TemplateCarriesItsPickupComponent(string path, Type component, string tag, bool trigger)
    {
        var registry = new ComponentRegistry();
        registry.RegisterAssembly(typeof(QZGuanKAPropManager).Assembly);
        // The templates mix client and engine components, so both assemblies must be registered or
        // some names resolve to null.
        registry.RegisterAssembly(typeof(ComponentRegistry).Assembly);
        string file = Path.Combine(ModuleFiles.RepositoryRoot, "content", "game", path);

        TemplateDocument doc = TemplateDocument.Parse(File.ReadAllBytes(file), path);

        var types = doc.Root.Components.Select(c => registry.Resolve(c.Type)).ToList();
        Assert.All(types, Assert.NotNull);
        Assert.Contains(component, types);
        Assert.Equal(tag, doc.Root.Tag);
        // The flag covers the presence of the collider, not its settings.
        Assert.Equal(trigger, doc.Root.Components.Any(c => c.Type == "CircleCollider2D"));
    }
}
