using QZ.Engine.Scene;
using QZ.Engine.Templates;

namespace QZ.Engine.Bundles;

/// JSON template payloads: parsed and checked off the main thread, built into a scene-object
/// tree outside any world on it.
internal sealed class TemplateDecoder : IAssetDecoder
{
    public object Decode(string name, ReadOnlyMemory<byte> payload) => TemplateDocument.Parse(payload.Span, name);

    public object Create(string name, object decoded, IAssetSource source) =>
        TemplateBuilder.Build((TemplateDocument)decoded, ComponentRegistry.Default, source);

    public object? As(object asset, Type requested) =>
        asset is SceneObject obj && typeof(Component).IsAssignableFrom(requested) ? obj.GetComponent(requested) : null;

    public void Destroy(object asset)
    {
        if (asset is SceneObject obj)
        {
            obj.Destroy();
        }
    }
}
