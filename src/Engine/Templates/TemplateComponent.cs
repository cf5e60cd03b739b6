using System.Text.Json;

namespace QZ.Engine.Templates;

/// One component of a parsed template: its type name (looked up in the registry, never loaded
/// by name) and the JSON object of its field values.
public sealed class TemplateComponent
{
    public string? Id { get; init; }
    public string Type { get; init; } = "";
    public bool Enabled { get; init; } = true;
    public JsonElement Fields { get; init; }
}
