/*
 * Works in three passes over a parsed tree. ResolveTypes maps each authored component to its CLR
 * type, Create uses that map to make objects and components depth first, and SetFields hands each
 * JSON field to TemplateValues. Create and the field pass share one Context: the first fills its
 * id tables and its list of pending fields, the second reads them to turn ids into live objects.
 * Fields come last because a reference may name an object that stands later in the tree.
 */
using System.Text.Json;
using QZ.Engine.Bundles;
using QZ.Engine.Scene;

namespace QZ.Engine.Templates;

/// Builds a parsed template into a tree of scene objects outside any world, ready to be
/// instantiated. Every component type is checked against the registry before anything is
/// built, and a failure while setting fields destroys what was built, so a bad template leaves
/// nothing behind. Main thread only.
public static class TemplateBuilder
{
    public static SceneObject Build(TemplateDocument doc, ComponentRegistry? registry = null, IAssetSource? assets = null)
    {
        registry ??= ComponentRegistry.Default;
        var types = new Dictionary<TemplateComponent, Type>(ReferenceEqualityComparer.Instance);
        ResolveTypes(doc, doc.Root, registry, types);

        var context = new Context(assets);
        var root = Create(doc.Root, null, types, context);
        try
        {
            // Fields are set in creation order, a parent's components before its children's. A
            // property setter run here can already reach every object of the tree, but components
            // later in the list still lack their authored values.
            foreach (var (component, authored) in context.Fields)
            {
                SetFields(doc, component, authored, context);
            }
        }
        catch
        {
            // Children hang below the root, so destroying it is enough to take down the whole
            // partly filled tree.
            root.Destroy();
            throw;
        }
        return root;
    }

    /// Parses and builds in one go (synchronous loads).
    public static SceneObject Build(ReadOnlySpan<byte> json, string name, ComponentRegistry? registry = null, IAssetSource? assets = null) =>
        Build(TemplateDocument.Parse(json, name), registry, assets);

    private static void ResolveTypes(TemplateDocument doc, TemplateNode node, ComponentRegistry registry, Dictionary<TemplateComponent, Type> types)
    {
        foreach (var c in node.Components)
        {
            var type = registry.Resolve(c.Type)
                ?? throw new TemplateFormatException($"template {doc.Name}: object '{node.Name}': unknown component type '{c.Type}'");
            types[c] = type;
        }
        foreach (var child in node.Children)
        {
            ResolveTypes(doc, child, registry, types);
        }
    }

    private static SceneObject Create(TemplateNode node, SceneObject? parent, Dictionary<TemplateComponent, Type> types, Context context)
    {
        // The parser gives an empty tag when the template names none, which becomes the engine's
        // Untagged here.
        var obj = new SceneObject(node.Name) { Tag = node.Tag.Length > 0 ? node.Tag : SceneObject.Untagged };
        if (parent != null)
        {
            obj.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        }

        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        obj.SetActive(node.Active);
        if (node.Id != null)
        {
            // The parser refuses repeated ids, so this never replaces an earlier entry.
            context.Objects[node.Id] = obj;
        }

        foreach (var authored in node.Components)
        {
            // The lookup cannot miss, since ResolveTypes walked this same tree first.
            var component = obj.AddComponent(types[authored]);
            component.Enabled = authored.Enabled;
            if (authored.Id != null)
            {
                context.Components[authored.Id] = component;
            }

            context.Fields.Add((component, authored));
        }
        foreach (var child in node.Children)
        {
            Create(child, obj, types, context);
        }

        return obj;
    }

    private static void SetFields(TemplateDocument doc, Component component, TemplateComponent authored, Context context)
    {
        // A component without "fields" carries a default JsonElement of kind Undefined, and
        // enumerating that would throw.
        if (authored.Fields.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var field in authored.Fields.EnumerateObject())
        {
            try
            {
                TemplateValues.SetMember(component, field.Name, field.Value, context);
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or OverflowException or InvalidOperationException)
            {
                // Adds the template, object and member to the bare conversion message. Exceptions
                // outside the filter, such as the TargetInvocationException reflection raises when
                // a setter throws, pass unchanged, and Build still destroys the tree.
                throw new TemplateFormatException($"template {doc.Name}: object '{component.Name}': {authored.Type}.{field.Name}: {e.Message}");
            }
        }
    }

    private sealed class Context(IAssetSource? assets) : ITemplateReferences
    {
        public readonly Dictionary<string, SceneObject> Objects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Component> Components = new(StringComparer.Ordinal);
        public readonly List<(Component, TemplateComponent)> Fields = [];

        /// <summary>
        /// Tries the object itself, then its transform, then a component of the wanted type. Null
        /// means an unknown id or no match, and TemplateValues.Convert turns it into a
        /// FormatException.
        /// </summary>
        public object? Object(string id, Type target)
        {
            if (!Objects.TryGetValue(id, out var obj))
            {
                return null;
            }

            if (target.IsInstanceOfType(obj))
            {
                return obj;
            }

            if (target.IsInstanceOfType(obj.Transform))
            {
                return obj.Transform;
            }
            // An object reference to a component-typed field means that object's component.
            return typeof(Component).IsAssignableFrom(target) ? obj.GetComponent(target) : null;
        }

        public object? Component(string id, Type target) =>
            Components.TryGetValue(id, out var c) && target.IsInstanceOfType(c) ? c : null;

        /// <summary>
        /// Throws instead of returning null, because Convert passes this result on unchecked.
        /// FormatException is used so that SetFields adds the location.
        /// </summary>
        public object? Asset(string path, Type target)
        {
            if (assets == null)
            {
                throw new FormatException($"asset '{path}' cannot be resolved here");
            }

            return assets.Load(path, target)
                ?? throw new FormatException($"asset '{path}' is missing or not a {target.Name}");
        }
    }
}
