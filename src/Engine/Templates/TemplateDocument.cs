/*
 * Turns JSON bytes into a tree of TemplateNode and TemplateComponent objects in one recursive
 * descent. Parse reads the JSON, lets a Parser walk it from the "root" element, and checks
 * references only once the whole tree is known. During the walk the Parser fills two id tables and
 * a list of references found in field values; the tables then become the document's lookups. Field
 * values stay as JSON, since their target types are known only when the template is built.
 * Structural errors surface as TemplateFormatException with a path to the place.
 */
using System.Numerics;
using System.Text.Json;

namespace QZ.Engine.Templates;

/// A template parsed from JSON and checked for structure: unique ids, and every reference
/// naming an id of this same tree. Parsing touches no engine state, so it may run off the
/// main thread; building is <see cref="TemplateBuilder"/>'s job.
///
/// Form: { "root": node } where a node is { "name", "tag", "active", "id", "position": [x,y,z],
/// "rotation": degrees, "scale": [x,y,z], "components": [ { "type", "id", "enabled",
/// "fields": { name: value } } ], "children": [ node ] }. A field value that is
/// { "object": id } or { "component": id } refers to an object or component of the tree;
/// { "asset": path } names an asset resolved by the loader.
public sealed class TemplateDocument
{
    /// <summary>
    /// Deepest nesting level, counted from 0 at the root, so 65 levels of objects pass and the next
    /// is refused. Field values are counted separately with the same limit, here and again in
    /// TemplateValues.Convert.
    /// </summary>
    public const int MaxDepth = 64;

    public string Name { get; }
    public TemplateNode Root { get; }
    public IReadOnlyDictionary<string, TemplateNode> Objects { get; }
    public IReadOnlyDictionary<string, TemplateComponent> ComponentsById { get; }

    /// <summary>
    /// Private so that Parse is the one way to get a document, and a builder can rely on its ids
    /// and references having been checked.
    /// </summary>
    private TemplateDocument(string name, TemplateNode root, Dictionary<string, TemplateNode> objects, Dictionary<string, TemplateComponent> components)
    {
        Name = name;
        Root = root;
        Objects = objects;
        ComponentsById = components;
    }

    public static TemplateDocument Parse(ReadOnlySpan<byte> json, string name)
    {
        JsonDocument doc;
        try
        {
            // The bytes are copied because JsonDocument goes on reading its buffer, which a span
            // cannot promise to keep. One level of objects costs two JSON levels, the "children"
            // array and the child, so a node at depth 64 sits at JSON level 130 and its deepest
            // permitted field value at 197. The limit of 256 leaves room for both, so the more
            // precise depth errors below are reached first.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = MaxDepth * 4, AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new TemplateFormatException($"template {name}: not JSON ({e.Message})");
        }
        using (doc)
        {
            var parser = new Parser(name);
            var rootElement = doc.RootElement;
            // Runs before the parser reads any string, so unreadable text is reported as a
            // template error and not as a failure of some later GetString.
            if (JsonTextCheck.FindUnreadableText(rootElement) is { } bad)
            {
                throw new TemplateFormatException($"template {name}: a text is not valid UTF-8 or UTF-16 ({bad})");
            }

            if (rootElement.ValueKind != JsonValueKind.Object || !rootElement.TryGetProperty("root", out var rootNode))
            {
                throw new TemplateFormatException($"template {name}: no \"root\" object");
            }

            var root = parser.Node(rootNode, 0, "root");
            // Must follow the full walk: a field may refer to an id that is declared further on in
            // the file.
            parser.CheckReferences();
            return new TemplateDocument(name, root, parser.Objects, parser.Components);
        }
    }

    private sealed class Parser(string name)
    {
        public readonly Dictionary<string, TemplateNode> Objects = new(StringComparer.Ordinal);
        public readonly Dictionary<string, TemplateComponent> Components = new(StringComparer.Ordinal);
        /// <summary>
        /// Kind is "object" or "component" and picks the table to search; Where is kept so that a
        /// late failure can still name the component holding the reference.
        /// </summary>
        private readonly List<(string Kind, string Id, string Where)> references = [];

        private TemplateFormatException Fail(string where, string what) => new($"template {name}: {where}: {what}");

        /// <summary>
        /// Reads one object and, recursively, its children. The path in where grows with each
        /// level: a child called Handle, first under Door, is reported as root/Door[0]/Handle, and
        /// an unnamed object shows as "?". Errors in the object's own properties are raised before
        /// its name is added, so they carry the path without it.
        /// </summary>
        public TemplateNode Node(JsonElement e, int depth, string where)
        {
            if (depth > MaxDepth)
            {
                throw Fail(where, "tree too deep");
            }

            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "an object must be a JSON object");
            }

            string? id = OptionalString(e, "id", where);
            var node = new TemplateNode
            {
                Id = id,
                Name = OptionalString(e, "name", where) ?? "",
                Tag = OptionalString(e, "tag", where) ?? "",
                Active = OptionalBool(e, "active", where) ?? true,
                Position = OptionalVector(e, "position", where) ?? Vector3.Zero,
                Rotation = OptionalNumber(e, "rotation", where) ?? 0f,
                Scale = OptionalVector(e, "scale", where) ?? Vector3.One,
            };
            where = $"{where}/{(node.Name.Length > 0 ? node.Name : "?")}";
            // Object ids are unique across the whole tree, not just among siblings. Components
            // have a table of their own, so an object and a component may share an id.
            if (id != null && !Objects.TryAdd(id, node))
            {
                throw Fail(where, $"object id '{id}' used twice");
            }

            foreach (var c in OptionalArray(e, "components", where))
            {
                node.Components.Add(Component(c, where));
            }

            int i = 0;
            foreach (var child in OptionalArray(e, "children", where))
            {
                node.Children.Add(Node(child, depth + 1, $"{where}[{i++}]"));
            }

            return node;
        }

        /// <summary>
        /// Checks only the form of a component. Whether its type exists is left to TemplateBuilder,
        /// which has the registry.
        /// </summary>
        private TemplateComponent Component(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "a component must be a JSON object");
            }

            string type = OptionalString(e, "type", where) ?? throw Fail(where, "component without \"type\"");
            where = $"{where} ({type})";
            // Cloned because Parse disposes the JsonDocument on return, after which an element
            // still tied to it would throw when the builder reads it. Without "fields" the default
            // element has kind Undefined, which the next check lets through.
            var fields = e.TryGetProperty("fields", out var f) ? f.Clone() : default;
            if (fields.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
            {
                throw Fail(where, "\"fields\" must be an object");
            }

            var component = new TemplateComponent
            {
                Id = OptionalString(e, "id", where),
                Type = type,
                Enabled = OptionalBool(e, "enabled", where) ?? true,
                Fields = fields,
            };
            if (component.Id != null && !Components.TryAdd(component.Id, component))
            {
                throw Fail(where, $"component id '{component.Id}' used twice");
            }

            if (fields.ValueKind == JsonValueKind.Object)
            {
                CollectReferences(fields, where, 0);
            }

            return component;
        }

        /// <summary>
        /// Searches a field value at any depth, through nested objects and arrays, for the
        /// reference forms. The key counts only when its value is a string; otherwise it is
        /// ordinary data and is searched like the rest. Asset paths are not collected, as they do
        /// not point into this tree.
        /// </summary>
        private void CollectReferences(JsonElement value, string where, int depth)
        {
            if (depth > MaxDepth)
            {
                throw Fail(where, "field value too deep");
            }

            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var kind in (ReadOnlySpan<string>)["object", "component"])
                    {
                        if (value.TryGetProperty(kind, out var id) && id.ValueKind == JsonValueKind.String)
                        {
                            references.Add((kind, id.GetString()!, where));
                        }
                    }

                    foreach (var p in value.EnumerateObject())
                    {
                        CollectReferences(p.Value, where, depth + 1);
                    }

                    break;
                case JsonValueKind.Array:
                    foreach (var item in value.EnumerateArray())
                    {
                        CollectReferences(item, where, depth + 1);
                    }

                    break;
            }
        }

        public void CheckReferences()
        {
            foreach (var (kind, id, where) in references)
            {
                bool found = kind == "object" ? Objects.ContainsKey(id) : Components.ContainsKey(id);
                if (!found)
                {
                    throw Fail(where, $"reference to {kind} '{id}' outside this template");
                }
            }
        }

        /// <summary>
        /// JSON null counts as absent here, unlike in the other Optional methods: "name": null
        /// gives the default, while "active": null is an error.
        /// </summary>
        private string? OptionalString(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fail(where, $"\"{key}\" must be text");
        }

        private bool? OptionalBool(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                return null;
            }

            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(where, $"\"{key}\" must be true or false"),
            };
        }

        private float? OptionalNumber(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                return null;
            }

            return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw Fail(where, $"\"{key}\" must be a number");
        }

        private Vector3? OptionalVector(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                return null;
            }

            // Two numbers are enough: a position of [3, 4] becomes (3, 4, 0).
            return TemplateValues.TryVector3(v, out var vector) ? vector : throw Fail(where, $"\"{key}\" must be [x, y] or [x, y, z]");
        }

        private IEnumerable<JsonElement> OptionalArray(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                return [];
            }

            // A missing array reads as empty. This is not an iterator method, so a wrong kind
            // fails at the call, before any element is handled.
            return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToList() : throw Fail(where, $"\"{key}\" must be an array");
        }
    }
}
